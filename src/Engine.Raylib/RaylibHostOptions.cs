using StorageRunner.Engine;

namespace StorageRunner.Backend;

/// <summary>How <see cref="RaylibHost.Run"/> opens its window and when it stops.</summary>
public sealed class RaylibHostOptions
{
    /// <summary>The window's starting size in screen pixels (the game always draws at the scene's logical screen size).</summary>
    public int width = 540;
    public int height = 960;
    public string title = "Storage Runner";

    /// <summary>The window's icon, when given.</summary>
    public Sprite? icon;

    /// <summary>Frames to run; 0 runs until the window is closed.</summary>
    public int frames;

    /// <summary>Where the last frame is saved as PNG (with <see cref="frames"/>).</summary>
    public string? screenshotPath;

    /// <summary>
    /// Drawn frames (counted from the first one drawn, fast frames left out) saved as PNG into <see cref="shotFolder"/>
    /// as frame-NNNN.png: a scripted run's moments, the same on any machine.
    /// </summary>
    public IReadOnlyCollection<int>? shotFrames;
    public string? shotFolder;

    /// <summary>Where the world labels of that last frame are listed (placed rectangles and what they kept clear of), for tests.</summary>
    public string? labelsPath;

    /// <summary>Asked every frame; true closes the window as its close button would (a quit signal, say).</summary>
    public Func<bool>? closeRequested;

    /// <summary>Called before each frame's tick with the frame index (scripted input).</summary>
    public Action<Scene, int>? beforeFrame;

    public bool vsync = true;

    /// <summary>When above 0, every tick advances by this many seconds instead of the measured frame time (repeatable runs).</summary>
    public float fixedFrameSeconds;

    /// <summary>Pause when the window loses focus (after it once had it).</summary>
    public bool pauseOnFocusLoss = true;

    /// <summary>
    /// Screen pixels per second of virtual drag that a held Left/Right (A/D) key gives the first touch; 0 turns
    /// key steering off. 120 on the 540-wide screen is 240 canvas units a second: 4 units a second sideways
    /// at the runner's xSpeed of 1, the lane's width in a second.
    /// </summary>
    public float keyboardSteerPixelsPerSecond = 120f;

    /// <summary>Asked before every frame; a scene it returns replaces the running one in the same window (the caller owns both).</summary>
    public Func<Scene?>? switchScene;

    /// <summary>Asked when Esc is pressed; true means it was handled and the window does not pause.</summary>
    public Func<bool>? escape;

    /// <summary>
    /// Asked before each frame's tick; true runs that frame as fast as it can: ticked and heard, neither drawn nor
    /// paced (scripted runs skip what nobody needs to watch).
    /// </summary>
    public Func<Scene, int, bool>? fastFrame;

    /// <summary>Where a gamepad's A taps (screen pixels, y up) for the scene as it stands; null taps nothing. Without it A taps the screen's centre.</summary>
    public Func<Scene, System.Numerics.Vector2?>? gamepadTap;

    /// <summary>Open the window where the last run left it (size, place, full screen) and keep track of it in the scene's preferences.</summary>
    public bool rememberWindow = true;

    /// <summary>A line the pause page shows under its hint (the track being played); none when it gives nothing.</summary>
    public Func<string?>? pauseCaption;

    /// <summary>Open the sound device and play the scene's audio sources.</summary>
    public bool audio = true;
}

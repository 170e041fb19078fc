using System.Numerics;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Desktop;

/// <summary>
/// A simple player for testers: taps the prompt, steers with the same virtual drag the keyboard gives,
/// and stops on the level's result so the end page can be seen.
/// </summary>
public sealed class Autoplay(GameSceneObjects objects)
{
    private const int PressFrames = 3;
    private int _menuFrames;
    private int _pressLeft = -1;
    private float _time;

    public bool finished => objects.manager.pageState is PageState.LevelWin or PageState.GameOver;

    public void BeforeFrame(Scene scene, int frame)
    {
        _ = frame;
        var input = scene.input;
        var gm = objects.manager;
        _time += Headless.FrameSeconds;
        if (_pressLeft >= 0)
        {
            // a press held over a few frames, as a finger would
            if (_pressLeft-- == 0) input.SetPointer(PromptPoint(scene), false);
            return;
        }
        switch (gm.pageState)
        {
            case PageState.MainMenu when objects.tapToPlay.activeInHierarchy:
                if (++_menuFrames < 20) return;
                _menuFrames = 0;
                input.SetPointer(PromptPoint(scene), true);
                _pressLeft = PressFrames;
                break;
            case PageState.Play:
                Steer(input, TargetX());
                break;
        }
    }

    /// <summary>Where the bot wants the stick: a gentle weave across the lane.</summary>
    private float TargetX() => RunnerContent.LaneHalfWidth * 0.8f * MathF.Sin(_time * 0.9f);

    private void Steer(Input input, float targetX)
    {
        float x = objects.run.stick.transform.position.X;
        // the drag (pixels this frame) that moves the stick toward the target within a few frames
        float pixels = Math.Clamp((targetX - x) * 20f, -14f, 14f);
        if (MathF.Abs(pixels) > 0.5f) input.AddVirtualDrag(new Vector2(pixels, 0));
    }

    private Vector2 PromptPoint(Scene scene)
    {
        var rect = objects.tapToPlay.GetComponent<RectTransform>()!;
        var canvas = rect.FindCanvas()!;
        // low on the screen, where the prompt's caption sits
        return canvas.CanvasToScreen(new Vector2(540, 330), scene.services.screen);
    }
}

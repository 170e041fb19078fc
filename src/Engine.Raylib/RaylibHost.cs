using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using StorageRunner.Engine;
using Color = Raylib_cs.Color;

namespace StorageRunner.Backend;

/// <summary>The desktop window: runs a scene's loop in a letterboxed portrait window with input, drawing and sound.</summary>
public static partial class RaylibHost
{
    /// <summary>Exit code when no window can be opened here.</summary>
    public const int NoDisplayExitCode = 2;

    /// <summary>The longest side a window may take, whatever the monitor says.</summary>
    public const int MaxWindowSide = 8192;

    // when the monitor's size is unknown
    private const int FallbackWindowSide = 4096;

    /// <summary>
    /// Opens the window and runs the scene until it is closed or <see cref="RaylibHostOptions.frames"/> have run.
    /// Returns 0, or <see cref="NoDisplayExitCode"/> (with one line on stderr) when there is no display,
    /// or 1 when the window or the screenshot fails.
    /// </summary>
    public static int Run(Scene scene, RaylibHostOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);
        var held = Display.Hold(out var reason);
        if (held == IntPtr.Zero)
        {
            Console.Error.WriteLine(reason);
            return NoDisplayExitCode;
        }

        NativeHeap.Configure();
        HostSession? session = null;
        // a display that goes away ends the process from inside Xlib, at whatever call notices it: from the
        // window's first moment to its last, the progress is written first, as at a quit
        Display.Watch(() => (session?.scene ?? scene).services.prefs.Save());
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // a minimised window keeps the loop turning (the library would otherwise sleep until the next
            // window event), so a quit signal is heard in every state
            var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.AlwaysRunWindow;
            if (options.vsync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Math.Max(1, options.width), Math.Max(1, options.height), options.title);
            Display.Release(held); // the window's own connection keeps the server from resetting now
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("cannot open the game window (no OpenGL 3.3 context?)");
                return 1;
            }
            if (options.icon is not null) PictureFile.SetWindowIcon(options.icon);
            PrelinkLibrary();
            try
            {
                session = new HostSession(scene, options);
                return session.Loop();
            }
            finally
            {
                session?.Dispose();
                Raylib.CloseWindow();
            }
        }
        finally { Display.Unwatch(); }
    }

    /// <summary>
    /// Each of the library's calls sets up its call stub at its first use in a process, on the managed heap: a
    /// mesh first let go or a label picture first drawn would allocate in play. They are set up here, with the
    /// window (742 calls, about 27 ms); a name the library build lacks is passed over.
    /// </summary>
    private static void PrelinkLibrary()
    {
        foreach (var t in (Type[])[typeof(Raylib), typeof(Rlgl)])
            foreach (var m in t.GetMethods(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
            {
                if ((m.Attributes & System.Reflection.MethodAttributes.PinvokeImpl) == 0) continue;
                try { System.Runtime.InteropServices.Marshal.Prelink(m); }
                catch (EntryPointNotFoundException) { }
            }
    }

    /// <summary>One run of the window: owns the renderer, fonts and sound for its duration.</summary>
    private sealed class HostSession : IDisposable
    {
        private static readonly (KeyboardKey raylib, Key key)[] KeyMap =
        [
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D),
            (KeyboardKey.S, Key.S), (KeyboardKey.W, Key.W), (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.KpSubtract, Key.Minus),
            (KeyboardKey.Equal, Key.Plus), (KeyboardKey.KpAdd, Key.Plus),
        ];

        // the keys the map feeds, each once (two library keys may feed one)
        private static readonly Key[] FedKeys = KeyMap.Select(static m => m.key).Distinct().ToArray();

        private Scene _scene;
        private readonly RaylibHostOptions _options;
        private readonly string? _screenshotPath;
        private readonly FontSet _fonts;
        private readonly RaylibRenderer _renderer;
        private readonly AudioOutput _audio;
        private IFrameRenderer? _previousRenderer;
        private Action<Exception, Component?>? _previousHandler;
        private readonly HashSet<string> _reportedSites = new(StringComparer.Ordinal);
        private readonly KeyFeed _keys = new();
        private readonly CaptureDirectory _capture;
        private readonly ButtonEvents? _buttonEvents;
        private bool _paused, _hadFocus, _holdPointerUntilRelease;
        // the window library's button state last frame, and a click it missed between two frames
        private bool _libraryHeld, _missedClick;
        private bool _minimised;
        private readonly (int width, int height) _windowCap;
        private int _fps;
        private float _frameSeconds;
        private int _drawnFrames;
        private readonly WindowPlacement? _placement;
        private readonly GamepadFeed _pad = new();
        private GamepadState _padState;

        public HostSession(Scene scene, RaylibHostOptions options)
        {
            _scene = scene;
            _options = options;
            _screenshotPath = options.screenshotPath is null ? null : Path.GetFullPath(options.screenshotPath);
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(135, 240);
            _windowCap = WindowCap();
            Raylib.SetWindowMaxSize(_windowCap.width, _windowCap.height);
            if (options.rememberWindow)
            {
                _placement = new WindowPlacement(scene.services.prefs);
                _placement.Restore(_windowCap);
            }
            _fps = scene.time.targetFrameRate > 0 ? scene.time.targetFrameRate : 60;
            Raylib.SetTargetFPS(_fps);
            _fonts = new FontSet(scene.services.notice);
            _renderer = new RaylibRenderer(_fonts);
            _renderer.EnsureTarget(scene.services.screen);
            _audio = new AudioOutput(scene.services.notice, options.audio);
            _previousRenderer = scene.renderer;
            _previousHandler = scene.exceptionHandler;
            scene.renderer = _renderer;
            scene.exceptionHandler = ReportBehaviourException;
            _capture = new CaptureDirectory();
            _buttonEvents = ButtonEvents.TryOpen();
        }

        public int Loop()
        {
            for (int frame = 0; _options.frames <= 0 || frame < _options.frames; frame++)
            {
                if (Raylib.WindowShouldClose() || _options.closeRequested?.Invoke() == true) break;
                if (_options.switchScene?.Invoke() is { } next && next != _scene) SwitchTo(next);
                if (Minimised() || Oversized()) continue;
                _placement?.Track();
                int want = _scene.time.targetFrameRate > 0 ? _scene.time.targetFrameRate : 60;
                if (want != _fps) { _fps = want; Raylib.SetTargetFPS(want); }

                // the time this frame stands for, known before its input is fed
                _frameSeconds = Math.Clamp(_options.fixedFrameSeconds > 0 ? _options.fixedFrameSeconds
                    : frame == 0 ? 1f / _fps : Raylib.GetFrameTime(), 0f, 0.25f);
                SeeMissedClick();
                SeeKeyPresses();
                ReadGamepad();
                HostKeys();
                FeedInput(frame == 0);
                try { _options.beforeFrame?.Invoke(_scene, frame); }
                catch (Exception ex) { ReportOnce("scripted input", ex); }

                if (!_paused && _options.fastFrame?.Invoke(_scene, frame) == true)
                {
                    RunFast();
                    continue;
                }

                // a window of the logical size is drawn into straight, without the render texture and its copy
                bool direct = DrawsDirect(_scene.services.screen);
                _renderer.direct = direct;
                int rendered = _renderer.framesRendered;
                if (direct) Raylib.BeginDrawing();
                if (!_paused)
                {
                    try { _scene.Tick(_frameSeconds); }
                    catch (Exception ex) { ReportOnce("scene/" + ex.TargetSite?.DeclaringType?.Name, ex); }
                    _audio.Update(_scene);
                }
                if (direct)
                {
                    // paused, or the frame failed before drawing: the scene as it stands
                    if (_renderer.framesRendered == rendered) _renderer.Render(_scene);
                    FinishDrawing(new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                }
                else Present();
                if (_options.shotFrames?.Contains(_drawnFrames) == true && !SaveShot(_drawnFrames)) return 1;
                _drawnFrames++;
            }
            // the place as the window is left, however late in its count
            if (!_minimised) _placement?.Track(now: true);
            if (_screenshotPath is not null && !SaveFrame(_screenshotPath)) return 1;
            if (_options.labelsPath is not null) SaveLabels(_options.labelsPath);
            return 0;
        }

        public Scene scene => _scene;

        /// <summary>
        /// While the window is minimised nothing is drawn or played: the game pauses, and what has changed
        /// reaches the disk at once, since the player may never come back to it.
        /// </summary>
        private bool Minimised()
        {
            if (!Raylib.IsWindowMinimized())
            {
                _minimised = false;
                return false;
            }
            if (!_minimised)
            {
                _minimised = true;
                _scene.services.prefs.Save();
                SetPaused(true);
            }
            // keep hearing the window and the quit signal a few times a second, without drawing
            Raylib.PollInputEvents();
            Raylib.WaitTime(0.05);
            return true;
        }

        /// <summary>
        /// The largest window the display shows and the GL driver can back: the monitor's size, at most
        /// <see cref="MaxWindowSide"/> a side (a 16384-pixel square window alone takes gigabytes).
        /// </summary>
        private static (int width, int height) WindowCap()
        {
            int monitor = Raylib.GetCurrentMonitor();
            int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
            if (w <= 0 || h <= 0) (w, h) = (FallbackWindowSide, FallbackWindowSide);
            return (Math.Min(w, MaxWindowSide), Math.Min(h, MaxWindowSide));
        }

        /// <summary>
        /// A window made larger than the cap (by a tool, or where no window manager holds the size limit) is
        /// put back within it before anything is drawn at that size.
        /// </summary>
        private bool Oversized()
        {
            var (w, h) = _windowCap;
            int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
            if (sw <= w && sh <= h && Raylib.GetRenderWidth() <= w * 2 && Raylib.GetRenderHeight() <= h * 2) return false;
            Raylib.SetWindowSize(Math.Min(sw, w), Math.Min(sh, h));
            Raylib.PollInputEvents();
            Raylib.WaitTime(0.05);
            return true;
        }

        /// <summary>A frame nobody watches: the scene ticks without its renderer, the sound follows.</summary>
        private void RunFast()
        {
            _scene.renderer = null;
            try { _scene.Tick(_options.fixedFrameSeconds > 0 ? _options.fixedFrameSeconds : 1f / _fps); }
            catch (Exception ex) { ReportOnce("scene/" + ex.TargetSite?.DeclaringType?.Name, ex); }
            finally { _scene.renderer = _renderer; }
            _audio.Update(_scene);
        }

        // ---- input ----------------------------------------------------------------------

        /// <summary>
        /// A press and release that both came between two frames leave the button's state unchanged;
        /// the server's own button events still show them.
        /// </summary>
        private void SeeMissedClick()
        {
            var (presses, releases) = _buttonEvents?.Drain() ?? (0, 0);
            bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
            _missedClick = presses > 0 && releases > 0 && held == _libraryHeld && Raylib.IsCursorOnScreen();
            _libraryHeld = held;
        }

        /// <summary>Every key pressed since the last frame, however short its press: the library queues each press.</summary>
        private void SeeKeyPresses()
        {
            _keys.Begin();
            for (int i = 0; i < KeyMap.Length; i++)
                if (Raylib.IsKeyDown(KeyMap[i].raylib)) _keys.Held(KeyMap[i].key);
            for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
                for (int i = 0; i < KeyMap.Length; i++)
                    if ((int)KeyMap[i].raylib == code) _keys.Queued(KeyMap[i].key);
        }

        private void HostKeys()
        {
            if (_keys.WasPressed(Key.Escape) && _options.escape?.Invoke() != true) SetPaused(!_paused);
            else if (_pad.pausePressed) SetPaused(!_paused);
            if (_keys.WasPressed(Key.F11)) Raylib.ToggleBorderlessWindowed();
            if (_keys.WasPressed(Key.F12))
            {
                _capture.Clear(); // the library's own copy, written as the key went down
                SaveScreenshotToDataFolder();
            }

            bool focused = Raylib.IsWindowFocused();
            // only a real loss pauses: a window that never had focus (no window manager) keeps running
            if (_hadFocus && !focused)
            {
                // the player may never come back: what has changed reaches the disk now
                _scene.services.prefs.Save();
                if (_options.pauseOnFocusLoss && !_paused) SetPaused(true);
            }
            _hadFocus = focused;

            if (_paused && (Raylib.IsMouseButtonPressed(MouseButton.Left) || _missedClick || _pad.aPressed))
            {
                SetPaused(false);
                _holdPointerUntilRelease = true;
                _missedClick = false; // the click that resumes is not also a tap in the game
            }
        }

        /// <summary>Hands the window to another scene: the old one gets its own renderer and handler back.</summary>
        private void SwitchTo(Scene next)
        {
            _scene.renderer = _previousRenderer;
            _scene.exceptionHandler = _previousHandler;
            _scene = next;
            _previousRenderer = next.renderer;
            _previousHandler = next.exceptionHandler;
            next.renderer = _renderer;
            next.exceptionHandler = ReportBehaviourException;
            _renderer.EnsureTarget(next.services.screen);
            _placement?.KeepIn(next.services.prefs);
            _reportedSites.Clear();
            SetPaused(false);
            // the click that asked for the switch is not a press in the new scene
            _holdPointerUntilRelease = true;
            _missedClick = false;
        }

        private void SetPaused(bool paused)
        {
            if (_paused == paused) return;
            _paused = paused;
            if (paused) _scene.input.ReleaseAll();
            _audio.SetPaused(paused);
        }

        private void FeedInput(bool firstFrame)
        {
            var input = _scene.input;
            foreach (var key in FedKeys) _keys.Feed(input, key, _paused);

            var screen = _scene.services.screen;
            var (scale, offset) = Letterbox(screen);
            var mouse = Raylib.GetMousePosition();
            var logical = (mouse - offset) / scale;
            var position = new Vector2(logical.X, screen.height - logical.Y);
            bool held = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (!held) _holdPointerUntilRelease = false;
            // the first frame's pointer is where the mouse already was: no press or drag from it
            if (firstFrame || _holdPointerUntilRelease || _paused) held = false;
            else if (_missedClick)
            {
                // shown as a press and a release of their own, in the order they must have come
                input.SetPointer(position, !held);
                input.SetPointer(position, held);
            }
            // a tap by the gamepad's A holds the pointer until A lets go
            if (!_pad.ownsPointer) input.SetPointer(position, held);
            if (!_paused) _pad.Apply(input, _padState, _frameSeconds, _options.keyboardSteerPixelsPerSecond);

            // held arrows or A/D steer like a steady finger drag on the first touch
            if (!_paused && _options.keyboardSteerPixelsPerSecond > 0)
            {
                float steer = 0;
                if (_keys.IsHeld(Key.Left) || _keys.IsHeld(Key.A)) steer -= 1;
                if (_keys.IsHeld(Key.Right) || _keys.IsHeld(Key.D)) steer += 1;
                // the movement of this frame: Input scales it to a 60 Hz frame, so the speed holds at any rate
                if (steer != 0) input.AddVirtualDrag(new Vector2(steer * _options.keyboardSteerPixelsPerSecond * _frameSeconds, 0));
            }
        }

        /// <summary>
        /// The first gamepad connected, read afresh every frame, so one plugged in mid-game steers at once and
        /// one pulled out lets go of what it held.
        /// </summary>
        private void ReadGamepad()
        {
            _padState = default;
            for (int i = 0; i < 4; i++)
            {
                if (!Raylib.IsGamepadAvailable(i)) continue;
                float x = Raylib.GetGamepadAxisMovement(i, GamepadAxis.LeftX);
                // the pad's left and right arrows steer as a full deflection
                if (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceLeft)) x = -1;
                else if (Raylib.IsGamepadButtonDown(i, GamepadButton.LeftFaceRight)) x = 1;
                _padState = new GamepadState(true, x, Raylib.IsGamepadButtonDown(i, GamepadButton.RightFaceDown),
                    Raylib.IsGamepadButtonDown(i, GamepadButton.MiddleRight));
                break;
            }
            var screen = _scene.services.screen;
            Vector2? tapAt = _options.gamepadTap is { } tap ? tap(_scene) : new Vector2(screen.width / 2f, screen.height / 2f);
            _pad.Read(_padState, tapAt, mayTap: !_paused);
        }

        /// <summary>Window pixels per logical pixel and the logical screen's top-left corner in the window.</summary>
        private static (float scale, Vector2 offset) Letterbox(Screen screen)
        {
            float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            float s = MathF.Max(1e-3f, MathF.Min(w / screen.width, h / screen.height));
            return (s, new Vector2((w - screen.width * s) / 2, (h - screen.height * s) / 2));
        }

        // ---- presenting ------------------------------------------------------------------

        private static bool DrawsDirect(Screen screen) =>
            Raylib.GetRenderWidth() == screen.width && Raylib.GetRenderHeight() == screen.height
            && Raylib.GetScreenWidth() == screen.width && Raylib.GetScreenHeight() == screen.height;

        private void Present()
        {
            var screen = _scene.services.screen;
            _renderer.EnsureTarget(screen);
            var (scale, offset) = Letterbox(screen);
            var dest = new Rectangle(offset.X, offset.Y, screen.width * scale, screen.height * scale);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(12, 12, 16, 255));
            var tex = _renderer.target.Texture;
            // render textures are stored upside down
            // copied as it is: the frame's alpha is a by-product of blending, not see-through
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), dest, Vector2.Zero, 0f, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            FinishDrawing(dest);
        }

        private void FinishDrawing(Rectangle dest)
        {
            if (_paused) DrawPauseOverlay(dest);
            Raylib.EndDrawing();
        }

        private void DrawPauseOverlay(Rectangle dest)
        {
            Raylib.DrawRectangleRec(dest, new Color(0, 0, 0, 150));
            var font = _fonts.bold;
            float size = dest.Height * 0.07f;
            var m = Raylib.MeasureTextEx(font, "Paused", size, 0);
            Raylib.DrawTextEx(font, "Paused", new Vector2(dest.X + (dest.Width - m.X) / 2, dest.Y + dest.Height * 0.42f), size, 0, Color.White);
            float small = dest.Height * 0.028f;
            const string hint = "Esc or click to resume";
            var mh = Raylib.MeasureTextEx(_fonts.regular, hint, small, 0);
            Raylib.DrawTextEx(_fonts.regular, hint, new Vector2(dest.X + (dest.Width - mh.X) / 2, dest.Y + dest.Height * 0.42f + size * 1.3f), small, 0, new Color(220, 220, 230, 255));
            if (_options.pauseCaption?.Invoke() is not { Length: > 0 } caption) return;
            var mc = Raylib.MeasureTextEx(_fonts.regular, caption, small, 0);
            Raylib.DrawTextEx(_fonts.regular, caption, new Vector2(dest.X + (dest.Width - mc.X) / 2, dest.Y + dest.Height * 0.42f + size * 1.3f + small * 1.8f), small, 0, new Color(220, 220, 230, 255));
        }

        /// <summary>One line per placed label ("label", its text, x y width height alpha) and per area kept clear ("clear", x y width height).</summary>
        private void SaveLabels(string path)
        {
            var layout = _renderer.labels;
            var text = new System.Text.StringBuilder();
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            foreach (var slot in layout.slots)
            {
                if (!slot.shown) continue;
                var r = slot.rect;
                text.Append(inv, $"label\t{slot.label.text.Replace('\n', ' ')}\t{r.x:0.#}\t{r.y:0.#}\t{r.width:0.#}\t{r.height:0.#}\t{slot.alpha:0.##}\t{(OwnsObstacle(layout, slot.label) ? "owner" : "-")}\n");
            }
            foreach (var (r, owner) in layout.obstacles)
                text.Append(inv, $"clear\t{(owner is null ? "interface" : "view")}\t{r.x:0.#}\t{r.y:0.#}\t{r.width:0.#}\t{r.height:0.#}\n");
            try { AtomicFile.Write(path, Encoding.UTF8.GetBytes(text.ToString())); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"cannot write the labels to {path}: {ex.Message}"); }
        }

        // the label of a kept-clear part of the view (the stick's, over its column)
        private static bool OwnsObstacle(LabelLayout layout, WorldText label)
        {
            foreach (var (_, owner) in layout.obstacles) if (owner == label) return true;
            return false;
        }

        /// <summary>The frame as it stands, as an opaque PNG.</summary>
        private unsafe byte[] EncodeFrame()
        {
            // a frame drawn straight into the window left no copy: draw the scene as it stands into the texture
            if (_renderer.direct)
            {
                _renderer.direct = false;
                _renderer.Render(_scene);
                _renderer.direct = true;
            }
            var image = Raylib.LoadImageFromTexture(_renderer.target.Texture);
            Raylib.ImageFlipVertical(ref image);
            // the frame's alpha is what the blending left, not coverage: a saved picture is opaque
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            int size = 0;
            var kind = ".png"u8;
            byte* png;
            fixed (byte* k = kind) png = Raylib.ExportImageToMemory(image, (sbyte*)k, &size);
            Raylib.UnloadImage(image);
            if (png == null) return [];
            try { return new ReadOnlySpan<byte>(png, size).ToArray(); }
            finally { Raylib.MemFree(png); }
        }

        // the picture is made in memory and written through the game's own file layer: it appears whole or not at
        // all, and never through a link put at its name
        private bool SaveFrame(string path)
        {
            var png = EncodeFrame();
            try
            {
                if (png.Length == 0) throw new IOException("the picture could not be made");
                AtomicFile.Write(path, png);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"cannot write the screenshot to {path}: {ex.Message}");
                return false;
            }
        }

        /// <summary>A drawn frame saved under its number; it appears whole, so a watcher never reads half a picture.</summary>
        private bool SaveShot(int drawn)
        {
            string folder = Path.GetFullPath(_options.shotFolder ?? ".");
            return SaveFrame(Path.Combine(folder, $"frame-{drawn:0000}.png"));
        }

        private void SaveScreenshotToDataFolder()
        {
            var folder = _scene.services.dataFolder;
            if (string.IsNullOrWhiteSpace(folder))
            {
                _scene.services.notice("screenshot not saved: the game has no data folder");
                return;
            }
            var png = EncodeFrame();
            try
            {
                if (png.Length == 0) throw new IOException("the picture could not be made");
                // under the first free number, made whole beside it first: a failure leaves nothing behind
                var path = PreparedFile.WriteNew(i => Path.Combine(folder, $"screenshot-{i:D3}.png"), png);
                _scene.services.notice($"screenshot saved: {path}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _scene.services.notice($"screenshot not saved: {ex.Message}");
            }
        }

        // ---- exceptions ------------------------------------------------------------------

        private void ReportBehaviourException(Exception ex, Component? where)
        {
            var site = where is null ? "scene" : $"{where.name}/{where.GetType().Name}";
            ReportOnce(site, ex);
        }

        private void ReportOnce(string site, Exception ex)
        {
            if (!_reportedSites.Add(site)) return;
            var inner = ex is BehaviourException { InnerException: { } i } ? i : ex;
            Console.Error.WriteLine($"exception in {site}: {inner.Message} ({inner.GetType().Name}{FirstFrame(inner)})");
        }

        private static string FirstFrame(Exception ex)
        {
            var trace = new System.Diagnostics.StackTrace(ex, false);
            var m = trace.FrameCount > 0 ? trace.GetFrame(0)?.GetMethod() : null;
            return m is null ? "" : $" at {m.DeclaringType?.Name}.{m.Name}";
        }

        public void Dispose()
        {
            _scene.renderer = _previousRenderer;
            _scene.exceptionHandler = _previousHandler;
            _audio.Dispose();
            _renderer.Dispose();
            _fonts.Dispose();
            _capture.Dispose();
            _buttonEvents?.Dispose();
        }
    }

    /// <summary>
    /// The window library saves its own screenshot when F12 is pressed, into the folder it read as the working
    /// directory (it keeps that text in the buffer its working-directory query fills). Pointing that buffer at a
    /// private scratch folder, once, keeps those files out of the player's folders; they are deleted there.
    /// </summary>
    private sealed unsafe partial class CaptureDirectory : IDisposable
    {
        private readonly string? _scratch;

        public CaptureDirectory()
        {
            if (!OperatingSystem.IsLinux()) return;
            try
            {
                var home = Directory.GetCurrentDirectory();
                // a folder of its own under a name nobody can guess, for this user alone: what the library writes
                // there cannot be sent through a link someone put in the shared temporary folder
                var scratch = Directory.CreateTempSubdirectory("storage-runner-capture-").FullName;
                if (ChangeDirectory(scratch))
                {
                    _ = Raylib.GetWorkingDirectory(); // refills the buffer the library writes its screenshots beside
                    _scratch = scratch;
                }
                if (!ChangeDirectory(home)) Directory.SetCurrentDirectory(home);
            }
            catch (IOException) { _scratch = null; }
            catch (UnauthorizedAccessException) { _scratch = null; }
        }

        private static bool ChangeDirectory(string path)
        {
            var bytes = Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* p = bytes) return chdir(p) == 0;
        }

        /// <summary>Deletes the library's own screenshots (it writes one at the end of a frame in which F12 went down).</summary>
        public void Clear()
        {
            if (_scratch is null) return;
            try
            {
                foreach (var f in Directory.EnumerateFiles(_scratch)) File.Delete(f);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }

        public void Dispose()
        {
            if (_scratch is null) return;
            try { Directory.Delete(_scratch, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }

        [LibraryImport("libc", EntryPoint = "chdir")]
        private static partial int chdir(byte* path);
    }
}

/*
 * Feeds an Input raw pointer, key and virtual drag events, latches them with BeginFrame and checks
 * what buttons, keys, axes and the first touch then read. The tests that hold their own Input
 * follow one order: feed, begin a frame, read. A frame begun with nothing fed shows what carries
 * over, such as a held button, and what ends, such as a press or release edge. The scene test
 * feeds the scene's input instead and lets Tick begin the frame before behaviours update.
 */
namespace StorageRunner.Tests;

public class InputTests
{
    // a screen the size of the interface's reference, so a pixel is a canvas unit
    private static readonly Screen Reference = new(1080, 1920);

    /// <summary>
    /// With the reference screen and a sixtieth of a second, a touch's deltaPosition equals the
    /// pixels fed, so tests can compare the raw numbers. The steady drag test varies both and calls
    /// BeginFrame itself.
    /// </summary>
    private static void Frame(Input input) => input.BeginFrame(Reference, 1f / 60f);

    [Fact]
    public void PointerPressHoldAndReleaseEachShowForOneFrame()
    {
        var input = new Input();
        var seen = new List<string>();
        // A null feeds nothing in that frame, so the button must stay held by itself. The repeated
        // true and the repeated false must not produce a second down or up.
        bool?[] feed = [true, true, null, false, false];
        foreach (var held in feed)
        {
            if (held is { } h) input.SetPointer(new Vector2(10, 10), h);
            Frame(input);
            seen.Add($"{input.GetMouseButtonDown(0)}/{input.GetMouseButton(0)}/{input.GetMouseButtonUp(0)}");
        }
        Assert.Equal(["True/True/False", "False/True/False", "False/True/False", "False/False/True", "False/False/False"], seen);
        Assert.False(input.GetMouseButton(1));
    }

    // Presses (P) and releases (R) fed between two frames; each frame then reads "down/held/up".
    [Theory]
    [InlineData("", "PR", "D H -|- - U|- - -")]
    [InlineData("", "PRPR", "D H -|- - U|D H -|- - U|- - -")]
    [InlineData("P", "RP", "- - U|D H -|- H -")]
    [InlineData("P", "R", "- - U|- - -")]
    [InlineData("", "P", "D H -|- H -|- H -")]
    [InlineData("", "PRP", "D H -|- - U|D H -|- H -")]
    public void EveryPressAndReleaseIsShownInOrderEvenWithinOneFrame(string before, string between, string expected)
    {
        // the pointer, and a key the same way (another key's taps fed alongside keep to their own frames)
        var at = new Vector2(40, 50);
        foreach (bool key in new[] { false, true })
        {
            var input = new Input();
            void Feed(char c)
            {
                if (key)
                {
                    input.SetKey(Key.Escape, c == 'P');
                    // Space gets the same events as Escape. If the two keys shared one queue of
                    // edges, one of them would lag a frame behind, and the comparison of their
                    // held states below would fail.
                    input.SetKey(Key.Space, c == 'P');
                }
                else input.SetPointer(at, c == 'P');
            }
            foreach (var c in before) Feed(c);
            // Events in "before" get a frame of their own, so their press edge is already spent.
            // With "P" then "RP", the next frame shows only the release and the one after it shows
            // the new press.
            if (before.Length > 0) Frame(input);
            foreach (var c in between) Feed(c);
            var seen = new List<string>();
            // The expected text sets how many frames are run. "PRPR" has four edges, which take
            // four frames, and a fifth shows that nothing is left over.
            for (int i = 0; i < expected.Split('|').Length; i++)
            {
                Frame(input);
                seen.Add(key
                    ? $"{(input.GetKeyDown(Key.Escape) ? "D" : "-")} {(input.GetKey(Key.Escape) ? "H" : "-")} {(input.GetKeyUp(Key.Escape) ? "U" : "-")}"
                    : $"{(input.GetMouseButtonDown(0) ? "D" : "-")} {(input.GetMouseButton(0) ? "H" : "-")} {(input.GetMouseButtonUp(0) ? "U" : "-")}");
                Assert.Equal(input.GetKey(Key.Escape), input.GetKey(Key.Space));
            }
            Assert.Equal(expected, string.Join("|", seen));
        }
    }

    [Fact]
    public void ATapWithinOneFrameIsATouchThatBeganAndThenEnded()
    {
        var input = new Input();
        input.SetPointer(new Vector2(10, 10), false);
        Frame(input);
        input.SetPointer(new Vector2(70, 80), true);
        // Press and release are both fed before the frame begins. The touch must still last two
        // frames, Began and then Ended, and only the third frame has none.
        input.SetPointer(new Vector2(70, 80), false);
        Frame(input);
        Assert.Equal((TouchPhase.Began, new Vector2(70, 80)), (input.GetTouch(0).phase, input.mousePosition));
        Frame(input);
        Assert.Equal(TouchPhase.Ended, input.GetTouch(0).phase);
        Frame(input);
        Assert.Equal(0, input.touchCount);
    }

    [Fact]
    public void FirstTouchCarriesItsMovementPerFrame()
    {
        var input = new Input();
        var seen = new List<(TouchPhase, Vector2)>();
        (float x, float y, bool held)[] feed = [(100, 200, true), (130, 190, true), (130, 190, true), (140, 190, false)];
        foreach (var (x, y, held) in feed)
        {
            input.SetPointer(new Vector2(x, y), held);
            Frame(input);
            // The release frame still counts one touch, because the Ended phase has to be
            // readable. The count drops to zero one frame later, and GetTouch(0) then throws.
            Assert.Equal(1, input.touchCount);
            var t = input.GetTouch(0);
            // The last feed moves from 130 to 140 and lets go at once, so the Ended touch carries
            // that final (10, 0).
            seen.Add((t.phase, t.deltaPosition));
        }
        Assert.Equal(
            [(TouchPhase.Began, Vector2.Zero), (TouchPhase.Moved, new Vector2(30, -10)), (TouchPhase.Stationary, Vector2.Zero), (TouchPhase.Ended, new Vector2(10, 0))],
            seen);
        Frame(input);
        Assert.Equal(0, input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(0));
    }

    // A finger crossing a quarter of the screen's width in a second: 270 canvas units a second, 4.5 for
    // each 60 Hz frame, whatever the rate of frames and the size and shape of the screen.
    [Theory]
    [InlineData(1080, 1920, 60)]
    [InlineData(1080, 1920, 30)]
    [InlineData(540, 960, 60)]
    [InlineData(540, 960, 144)]
    [InlineData(720, 1280, 120)]
    [InlineData(1080, 1080, 60)] // square: the interface fits its height and is narrower than the picture
    [InlineData(1920, 1080, 30)] // landscape
    [InlineData(1920, 1080, 240)]
    public void A_steady_drag_reads_the_same_movement_per_60Hz_frame_at_any_rate_and_screen(int width, int height, int fps)
    {
        var input = new Input();
        var screen = new Screen(width, height);
        // Only the width sets the scale, also in landscape. At 540 wide and 60 fps the finger
        // moves 270 * 0.5 / 60 = 2.25 pixels a frame, which reads as 4.5 units. At 1080 wide and
        // 30 fps it moves 9 pixels, which is 4.5 for each 60 Hz frame.
        float pixelsPerUnit = width / 1080f;
        float dt = 1f / fps;
        var at = new Vector2(100, 300);
        input.SetPointer(at, true);
        input.BeginFrame(screen, dt);
        for (int i = 0; i < fps / 2; i++)
        {
            at.X += 270f * pixelsPerUnit * dt;
            input.SetPointer(at, true);
            input.BeginFrame(screen, dt);
            Assert.Equal(4.5f, input.GetTouch(0).deltaPosition.X, 0.001f);
        }

        // the keyboard's virtual drag is measured the same way
        input.AddVirtualDrag(new Vector2(10 * pixelsPerUnit * dt * 60, 0));
        // The finger is still down but has not moved, so the virtual drag alone makes up the 10.
        // At 1080 wide and 30 fps that is 20 pixels fed for a frame twice as long.
        input.BeginFrame(screen, dt);
        Assert.Equal(10f, input.GetTouch(0).deltaPosition.X, 0.001f);
    }

    [Fact]
    public void APressAfterAMoveWithoutFingerHasNoMovement()
    {
        var input = new Input();
        // The unpressed pointer leaves a known position behind. Movement measured from there would
        // give the press a jump of (300, 400), so a new touch has to start at zero.
        input.SetPointer(new Vector2(0, 0), false);
        Frame(input);
        input.SetPointer(new Vector2(300, 400), true);
        Frame(input);
        Assert.Equal(Vector2.Zero, input.GetTouch(0).deltaPosition);
        Assert.Equal(new Vector2(300, 400), input.mousePosition);
    }

    [Fact]
    public void KeysAndNamedButtonsPressHoldAndRelease()
    {
        var input = new Input();
        // W is the second key bound and the only one pressed, so one key of a binding is enough.
        // "Jump" is not bound here and follows Space without it.
        input.BindButton("Fire", Key.S, Key.W);
        var seen = new List<string>();
        foreach (var held in new[] { true, true, false, false })
        {
            input.SetKey(Key.Space, held);
            input.SetKey(Key.W, held);
            Frame(input);
            seen.Add($"{input.GetKeyDown(Key.Space)}{input.GetKey(Key.Space)}{input.GetKeyUp(Key.Space)}"
                + $" {input.GetButtonDown("Jump")}{input.GetButton("Jump")}{input.GetButtonUp("Jump")}"
                + $" {input.GetButton("Fire")}");
        }
        Assert.Equal(["TrueTrueFalse TrueTrueFalse True", "FalseTrueFalse FalseTrueFalse True", "FalseFalseTrue FalseFalseTrue False", "FalseFalseFalse FalseFalseFalse False"], seen);
        // An unknown button name throws instead of reading as not pressed, so a misspelt name
        // shows up at once.
        Assert.Throws<ArgumentException>(() => input.GetButton("NoSuchButton"));
    }

    [Theory]
    [InlineData(new Key[0], 0f, 0f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.A, Key.Right }, 0f, 0f)]
    [InlineData(new[] { Key.Left, Key.A, Key.W }, -1f, 1f)]
    [InlineData(new[] { Key.S }, 0f, -1f)]
    public void AxesSumTheirSides(Key[] held, float horizontal, float vertical)
    {
        // Two keys for the same side count once, so Left with A gives -1 and not -2, while A with
        // Right cancels to 0. The full value is there in the first frame.
        var input = new Input();
        foreach (var k in held) input.SetKey(k, true);
        Frame(input);
        Assert.Equal(horizontal, input.GetAxisRaw("Horizontal"));
        Assert.Equal(vertical, input.GetAxis("Vertical"));
    }

    [Fact]
    public void VirtualDragIsAFirstTouchForTheFramesItIsFed()
    {
        var input = new Input();
        input.AddVirtualDrag(new Vector2(5, 0));
        // Drags fed before the same frame add up, 5 + 7 = 12. Unlike a finger's press, the Began
        // frame of a virtual drag already carries movement.
        input.AddVirtualDrag(new Vector2(7, 0));
        Frame(input);
        Assert.Equal(1, input.touchCount);
        Assert.Equal((TouchPhase.Began, new Vector2(12, 0)), (input.GetTouch(0).phase, input.GetTouch(0).deltaPosition));

        input.AddVirtualDrag(new Vector2(-3, 0));
        Frame(input);
        Assert.Equal((TouchPhase.Moved, new Vector2(-3, 0)), (input.GetTouch(0).phase, input.GetTouch(0).deltaPosition));

        // With no drag fed the touch is gone in this very frame, without an Ended frame such as a
        // real finger gets.
        Frame(input);
        Assert.Equal(0, input.touchCount);
        Assert.False(input.GetMouseButton(0));
    }

    [Fact]
    public void VirtualDragAddsToARealFingersMovement()
    {
        var input = new Input();
        input.SetPointer(new Vector2(100, 100), true);
        Frame(input);
        input.SetPointer(new Vector2(110, 100), true);
        // The finger moved 10 and the drag adds 5, so one touch reports 15 and no second touch is
        // needed.
        input.AddVirtualDrag(new Vector2(5, 0));
        Frame(input);
        Assert.Equal(new Vector2(15, 0), input.GetTouch(0).deltaPosition);
    }

    [Fact]
    public void ReleaseAllLetsGoOfEverythingNextFrame()
    {
        var input = new Input();
        input.SetKey(Key.Space, true);
        input.SetPointer(Vector2.One, true);
        Frame(input);
        // The releases go through the next frame as ordinary up edges, so code waiting for a key
        // or button to come up still sees it happen.
        input.ReleaseAll();
        Frame(input);
        Assert.True(input.GetKeyUp(Key.Space));
        Assert.True(input.GetMouseButtonUp(0));
    }

    [Fact]
    public void TheSceneLatchesInputOncePerFrameBeforeUpdates()
    {
        using var s = new Scene();
        var downs = new List<bool>();
        // The hook receives the name of the probe's call, and only "update" is sampled. The press
        // is fed once, so the second tick must read false.
        s.CreateObject("P").AddProbe().hook = (p, call) => { if (call == "update") downs.Add(p.scene.input.GetMouseButtonDown(0)); };
        s.input.SetPointer(Vector2.One, true);
        s.Tick(0.02f);
        s.Tick(0.02f);
        Assert.Equal([true, false], downs);
    }
}

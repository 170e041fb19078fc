using System.Numerics;
using StorageRunner.Backend;
using StorageRunner.Desktop;
using StorageRunner.Game;

namespace StorageRunner.Tests;

/// <summary>The gamepad through the window's input feed, into the real game built headless.</summary>
[Collection(InProcessGame.Name)]
public sealed class GamepadTests
{
    private static readonly GamepadState Resting = new(true, 0, false, false);
    private static readonly GamepadState PressA = Resting with { a = true };

    /// <summary>The game with a pad plugged in, stepped at a frame rate; every frame the pad is read as the window reads it.</summary>
    private sealed class PadGame : IDisposable
    {
        private readonly TempFolder _data = new();
        public readonly GameHost host;
        public readonly GamepadFeed feed = new();
        private readonly float _dt;

        public PadGame(int fps)
        {
            var options = ShellOptions.Parse(["--headless", "--frames", "1", "--data-dir", _data.path], out var error);
            Assert.Null(error);
            host = new GameHost(options);
            _dt = 1f / fps;
        }

        public GameManager manager => host.objects.manager;
        public float stickX => host.objects.run.stick.transform.position.X;

        public void Frames(GamepadState pad, float seconds)
        {
            int n = Math.Max(1, (int)MathF.Round(seconds / _dt));
            for (int i = 0; i < n; i++)
            {
                feed.Read(pad, PadTarget.For(host.objects, host.scene), mayTap: true);
                feed.Apply(host.scene.input, pad, _dt, 120f);
                host.scene.Tick(_dt);
            }
        }

        public void Tap()
        {
            Frames(PressA, 0.1f);
            Frames(Resting, 0.1f);
        }

        public void Dispose()
        {
            host.Dispose();
            _data.Dispose();
        }
    }

    // a stick held at 0.6 is half its travel past the dead zone: 60 px a second of the 540-wide screen, 120 canvas
    // units, so half a second carries the stick 1 sideways at the runner's xSpeed of 1, at any frame rate
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void A_starts_the_level_and_the_left_stick_steers_as_far_at_any_frame_rate(int fps)
    {
        using var g = new PadGame(fps);
        g.Frames(Resting, 0.5f);
        Assert.Equal(PageState.MainMenu, g.manager.pageState);
        g.Tap();
        Assert.Equal(PageState.Play, g.manager.pageState);

        float x0 = g.stickX;
        g.Frames(Resting with { leftX = 0.6f }, 0.5f);
        g.Frames(Resting with { leftX = 0.1f }, 0.25f); // inside the dead zone: a resting stick's drift steers nothing
        Assert.Equal(1f, g.stickX - x0, 2);
    }

    [Fact]
    public void A_pad_pulled_out_mid_steer_lets_go_and_A_taps_try_again_after_a_loss()
    {
        using var g = new PadGame(60);
        g.Frames(Resting, 0.2f);
        g.Tap();
        g.Frames(PressA with { leftX = -1 }, 0.2f);
        Assert.True(g.host.scene.input.GetKey(StorageRunner.Engine.Key.GamepadA));
        g.Frames(default, 0.04f); // unplugged: the steps of the next two frames still move the last frame's steering
        float x = g.stickX;
        g.Frames(default, 0.5f);
        Assert.False(g.host.scene.input.GetKey(StorageRunner.Engine.Key.GamepadA));
        Assert.Equal(0, g.host.scene.input.touchCount);
        Assert.Equal(x, g.stickX, 2);

        g.manager.LevelFinish(false);
        g.Frames(Resting, 1f);
        Assert.Equal(PageState.GameOver, g.manager.pageState);
        g.Tap();
        Assert.NotEqual(PageState.GameOver, g.manager.pageState);
    }

    [Fact]
    public void In_the_shop_A_leaves_it_without_starting_the_level_and_the_next_A_starts_it()
    {
        using var g = new PadGame(60);
        g.Frames(Resting, 0.2f);
        var shop = g.host.objects.shop.page;
        shop.Open();
        g.Frames(Resting, 0.1f);
        g.Tap();
        Assert.False(shop.isOpen);
        Assert.Equal(PageState.MainMenu, g.manager.pageState);
        g.Tap();
        Assert.Equal(PageState.Play, g.manager.pageState);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.2f, 0f)]
    [InlineData(-0.15f, 0f)]
    [InlineData(0.6f, 0.5f)]
    [InlineData(-0.6f, -0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_stick_steers_past_its_dead_zone_in_proportion(float leftX, float steer) =>
        Assert.Equal(steer, GamepadFeed.Steer(leftX), 4);

    [Fact]
    public void Start_asks_for_the_pause_once_a_press_and_the_press_that_resumes_neither_taps_nor_jumps()
    {
        var feed = new GamepadFeed();
        var input = new StorageRunner.Engine.Input();
        var screen = new StorageRunner.Engine.Screen(540, 960);
        var at = new Vector2(270, 300);
        var seen = new List<bool>();
        foreach (bool start in new[] { false, true, true, false, true })
        {
            feed.Read(Resting with { start = start }, at, mayTap: true);
            seen.Add(feed.pausePressed);
        }
        Assert.Equal([false, true, false, false, true], seen);

        // paused: A resumes the game, and counts for nothing until it is let go
        feed.Read(PressA, at, mayTap: false);
        Assert.True(feed.aPressed);
        for (int i = 0; i < 3; i++)
        {
            if (i > 0) feed.Read(PressA, at, mayTap: true);
            feed.Apply(input, PressA, 1f / 60, 120f);
            input.BeginFrame(screen, 1f / 60);
            Assert.False(input.GetButton("Jump"));
            Assert.False(input.GetMouseButton(0));
        }
        feed.Read(Resting, at, mayTap: true);
        feed.Read(PressA, at, mayTap: true);
        feed.Apply(input, PressA, 1f / 60, 120f);
        input.BeginFrame(screen, 1f / 60);
        Assert.True(input.GetButtonDown("Jump"));
        Assert.True(input.GetMouseButtonDown(0));
        Assert.Equal(at, input.mousePosition);
    }
}

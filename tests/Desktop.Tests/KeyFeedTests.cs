using StorageRunner.Backend;
using StorageRunner.Engine;

namespace StorageRunner.Tests;

/// <summary>The window's keys as the game reads them, frame by frame, from what the window library reports.</summary>
public sealed class KeyFeedTests
{
    private static readonly Screen Window = new(540, 960);

    /// <summary>One frame: the library holds <paramref name="held"/> and queued a press of each of <paramref name="queued"/>.</summary>
    private static void Frame(KeyFeed feed, Input input, bool held, bool queued, bool paused = false)
    {
        feed.Begin();
        if (held) feed.Held(Key.Right);
        if (queued) feed.Queued(Key.Right);
        feed.Feed(input, Key.Right, paused);
        input.BeginFrame(Window, 1f / 60f);
    }

    [Fact]
    public void A_held_arrow_stays_held_through_the_systems_key_repeat()
    {
        var (feed, input) = (new KeyFeed(), new Input());
        Frame(feed, input, held: true, queued: true);
        Assert.True(input.GetKeyDown(Key.Right));
        // a busy machine lets the repeat through as a release and a press inside a frame, every other frame here
        for (int frame = 0; frame < 120; frame++)
        {
            Frame(feed, input, held: true, queued: frame % 2 == 0);
            Assert.True(input.GetKey(Key.Right), $"frame {frame}: the held arrow read as let go");
        }
        Frame(feed, input, held: false, queued: false);
        Assert.False(input.GetKey(Key.Right)); // let go: at once, with nothing left behind
    }

    private static string Seen(Input input) => input.GetKeyDown(Key.Right) ? "down" : input.GetKeyUp(Key.Right) ? "up" : input.GetKey(Key.Right) ? "held" : "-";

    [Fact]
    public void A_tap_shorter_than_a_frame_is_one_press_and_one_release_even_right_after_a_hold()
    {
        var (feed, input) = (new KeyFeed(), new Input());
        var seen = new List<string>();
        void Step(bool held, bool queued)
        {
            Frame(feed, input, held, queued);
            seen.Add(Seen(input));
        }
        Step(held: false, queued: true); // tapped within one frame
        Step(held: false, queued: false);
        Step(held: true, queued: true);
        Step(held: false, queued: true); // let go, tapped again and let go, all within one frame
        Step(held: false, queued: false);
        Step(held: false, queued: false);
        Assert.Equal("down,up,down,up,down,up", string.Join(",", seen));
    }

    [Fact]
    public void A_paused_window_holds_no_key()
    {
        var (feed, input) = (new KeyFeed(), new Input());
        Frame(feed, input, held: true, queued: true, paused: true);
        Assert.False(input.GetKey(Key.Right));
        Frame(feed, input, held: true, queued: false, paused: false);
        Assert.True(input.GetKeyDown(Key.Right));
    }
}

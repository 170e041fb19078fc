using System.Globalization;
using StorageRunner.Game;

namespace StorageRunner.Desktop;

/// <summary>
/// With --count-allocations: the bytes each play frame allocates on the game's thread, from a session's first
/// frame on, told in one line at the end. A frame counts from the moment after the bot's input to the next, so
/// in the window it holds the drawing and the window's own work too; a frame that starts on another page (the
/// menu, an end page, the press that builds the next level) is not a play frame. A frame in which the collector
/// ran or paused the thread is not judged: the thread's counter may then take in the unused rest of its buffer.
/// </summary>
public sealed class PlayAllocations(GameSceneObjects objects)
{
    private bool _counting;
    private long _mark;
    private int _collections, _frame;
    private TimeSpan _paused;

    public int frames { get; private set; }
    public int allocating { get; private set; }
    public int unjudged { get; private set; }
    public long largest { get; private set; }
    public int largestAt { get; private set; } = -1;

    /// <summary>Call once the frame's input is given, before the frame runs.</summary>
    public void Begin(int frame)
    {
        _counting = objects.manager.pageState == PageState.Play;
        if (!_counting) return;
        _frame = frame;
        _collections = GC.CollectionCount(0);
        _paused = GC.GetTotalPauseDuration();
        _mark = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Call when the frame is over (in the window: before the next frame's input).</summary>
    public void End()
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _mark;
        if (!_counting) return;
        _counting = false;
        if (GC.CollectionCount(0) != _collections || GC.GetTotalPauseDuration() != _paused)
        {
            unjudged++;
            return;
        }
        frames++;
        if (bytes <= 0) return;
        allocating++;
        if (bytes <= largest) return;
        largest = bytes;
        largestAt = _frame;
    }

    public string Line() => allocating == 0
        ? string.Create(CultureInfo.InvariantCulture, $"play frames allocating: 0 of {frames} ({unjudged} with a collection not judged)")
        : string.Create(CultureInfo.InvariantCulture, $"play frames allocating: {allocating} of {frames}, the largest {largest} B at frame {largestAt} ({unjudged} with a collection not judged)");
}

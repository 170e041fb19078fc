namespace StorageRunner.Tests;

/// <summary>
/// A level event keeps its handlers as a multicast delegate would: the same scripts of joins, leaves and raises
/// (handlers that leave, join others or raise again while being called, the same handler twice) call the same
/// handlers in the same order through a plain delegate and through the event; and joining and leaving allocate
/// nothing once the handlers are kept.
/// </summary>
public sealed class LevelEventTests
{
    private interface IHandlers
    {
        void Add(GameDelegate d);
        void Remove(GameDelegate d);
        void Raise();
    }

    private sealed class Multicast : IHandlers
    {
        private GameDelegate? _d;
        public void Add(GameDelegate d) => _d += d;
        public void Remove(GameDelegate d) => _d -= d;
        public void Raise() => _d?.Invoke();
    }

    private sealed class Listed : IHandlers
    {
        public readonly LevelEvent e = new();
        public void Add(GameDelegate d) => e.Add(d);
        public void Remove(GameDelegate d) => e.Remove(d);
        public void Raise() => e.Raise();
    }

    // what a handler does when called, besides being counted
    private enum Act { Nothing, LeaveSelf, LeaveOther, JoinOther, RaiseAgain }

    private static List<string> Play(IHandlers handlers, int seed)
    {
        var rng = new Random(seed);
        var log = new List<string>();
        const int count = 6;
        var acts = new Act[count];
        var others = new int[count];
        var delegates = new GameDelegate[count];
        var calls = new int[count];
        int depth = 0;
        for (int i = 0; i < count; i++)
        {
            int id = i;
            acts[i] = i == 0 ? Act.RaiseAgain : (Act)rng.Next(5); // one at least raises inside a raise
            others[i] = rng.Next(count);
            delegates[i] = () =>
            {
                log.Add($"{id}@{depth}");
                // a few times each: handlers joining at every raise would double the list each time
                if (++calls[id] > 3) return;
                switch (acts[id])
                {
                    case Act.LeaveSelf: handlers.Remove(delegates[id]); break;
                    case Act.LeaveOther: handlers.Remove(delegates[others[id]]); break;
                    case Act.JoinOther: handlers.Add(delegates[others[id]]); break;
                    case Act.RaiseAgain when depth < 2:
                        depth++;
                        handlers.Raise();
                        depth--;
                        break;
                }
            };
        }
        for (int step = 0; step < 40; step++)
        {
            int pick = rng.Next(count);
            switch (rng.Next(4))
            {
                case 0 or 1: handlers.Add(delegates[pick]); break;
                case 2: handlers.Remove(delegates[pick]); break;
                default:
                    log.Add("raise");
                    handlers.Raise();
                    break;
            }
        }
        log.Add("last");
        handlers.Raise();
        return log;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Joins_leaves_and_raises_call_the_handlers_a_delegate_would(int seed)
    {
        var expected = Play(new Multicast(), seed);
        var listed = new Listed();
        Assert.Equal(expected, Play(listed, seed));
        Assert.Contains(expected, l => l.EndsWith("@1", StringComparison.Ordinal)); // a raise inside a raise happened
    }

    // joins and leaves written as handler names, "+" combining them into one delegate; "-" starts the leaves
    [Theory]
    [InlineData("a c b", "a+b")]
    [InlineData("a b a b", "a+b")]
    [InlineData("a b c", "b+c")]
    [InlineData("a+b c", "a+b")]
    [InlineData("a b", "b+a")]
    [InlineData("a b c a b", "a+b a")]
    [InlineData("a+b+a", "a")]
    [InlineData("a b", "a+b+c")]
    public void A_combined_handler_leaves_as_it_would_leave_a_delegate(string joins, string leaves)
    {
        var log = new List<string>();
        var named = "abc".ToDictionary(c => c, c => (GameDelegate)(() => log.Add(c.ToString())));
        GameDelegate Parse(string word) => (GameDelegate)Delegate.Combine([.. word.Split('+').Select(n => named[n[0]])])!;
        List<string> Run(IHandlers h)
        {
            log.Clear();
            foreach (var w in joins.Split(' ')) h.Add(Parse(w));
            foreach (var w in leaves.Split(' ')) h.Remove(Parse(w));
            h.Raise();
            return [.. log];
        }
        Assert.Equal(Run(new Multicast()), Run(new Listed()));
    }

    [Fact]
    public void A_throwing_handler_stops_the_raise_and_the_next_raise_calls_everyone_again()
    {
        var e = new LevelEvent();
        var calls = new List<int>();
        e.Add(() => calls.Add(1));
        e.Add(() => throw new InvalidOperationException("broken"));
        e.Add(() => calls.Add(3));
        Assert.Throws<InvalidOperationException>(e.Raise);
        Assert.Throws<InvalidOperationException>(e.Raise);
        Assert.Equal([1, 1], calls);
        e.Clear();
        e.Raise();
        Assert.Equal(0, e.count);
    }

    [Fact]
    public void Joining_and_leaving_with_kept_handlers_allocates_nothing()
    {
        var e = new LevelEvent();
        int calls = 0;
        GameDelegate[] kept = [.. Enumerable.Range(0, 40).Select(_ => (GameDelegate)(() => calls++))];
        void Cycle()
        {
            foreach (var d in kept) e.Add(d);
            e.Raise();
            for (int i = 0; i < kept.Length; i += 2) e.Remove(kept[i]);
            e.Raise();
            for (int i = 1; i < kept.Length; i += 2) e.Remove(kept[i]);
        }
        Cycle(); // the lists take their room once
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) Cycle();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
        Assert.Equal(11 * 60, calls);
        Assert.Equal(0, e.count);
    }
}

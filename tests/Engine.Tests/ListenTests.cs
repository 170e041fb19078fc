/*
 * Follows one behaviour through five steps (show, disable, enable, listen to one more, hide) and
 * joins what its sources logged in each step with "|". The sources only record being added to or
 * removed from, so no event is ever raised.
 */
namespace StorageRunner.Tests;

/// <summary>What a behaviour listens to is joined and left as a whole, in the order it was given, with each toggle.</summary>
public class ListenTests
{
    private sealed class Source(string name, List<string> log) : IEventSource<Action>
    {
        public void Add(Action handler) => log.Add("+" + name);
        public void Remove(Action handler) => log.Add("-" + name);
    }

    private sealed class Ear : Behaviour
    {
        public List<string> log = [];
        public int sources;

        protected internal override void Awake()
        {
            for (int i = 0; i < sources; i++) Hear("s" + i);
        }

        public void Hear(string name) => Listen<Action>(new Source(name, log), () => { });
    }

    /// <summary>
    /// With one source, showing gives +s0, disabling -s0 and enabling +s0; the late one adds +late,
    /// and hiding gives -s0,-late. With none, the first three steps stay empty, hence the leading
    /// "|||".
    /// </summary>
    public static TheoryData<int, string> Rings => new()
    {
        { 0, "|||+late|-late" },
        { 1, "+s0|-s0|+s0|+late|-s0,-late" },
        { 3, "+s0,+s1,+s2|-s0,-s1,-s2|+s0,+s1,+s2|+late|-s0,-s1,-s2,-late" },
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void Every_source_is_joined_and_left_once_a_toggle_in_the_order_given(int sources, string expected)
    {
        using var s = new Scene();
        var o = s.CreateObject("Ear");
        // Awake reads the number of sources, so the object stays hidden until that number is set.
        o.SetActive(false);
        var ear = o.AddComponent<Ear>();
        ear.sources = sources;
        var steps = new List<string>();
        void Step(Action act)
        {
            ear.log.Clear();
            act();
            steps.Add(string.Join(",", ear.log));
        }
        Step(() => o.SetActive(true));
        Step(() => ear.enabled = false);
        Step(() => ear.enabled = true);
        // given while enabled: joined at once, and left with the rest, last
        Step(() => ear.Hear("late"));
        Step(() => o.SetActive(false));
        Assert.Equal(expected, string.Join("|", steps));
    }
}

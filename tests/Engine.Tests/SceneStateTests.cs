/*
 * Runs real scenes to check what belongs to a single scene and when a behaviour's event handlers
 * are attached. The first two tests set two scenes side by side and show that a value or single
 * instance stored in one is not seen in the other, and that the ambient lookups work while a scene
 * is made current and throw outside that span. The last test drives Hearer through Source, whose
 * handler list shows who is subscribed at a given moment, so a subscription left behind appears as
 * a wrong count or an extra log entry.
 */
namespace StorageRunner.Tests;

/// <summary>What a game keeps per scene, and the events a behaviour hears while it is enabled.</summary>
public class SceneStateTests
{
    private sealed class Counter
    {
        public int count;
    }

    private static readonly SceneLocal<Counter> Counters = new(static _ => new Counter());

    [Fact]
    public void Each_scene_keeps_its_own_value_and_the_ambient_one_is_the_scene_being_run()
    {
        using var a = new Scene();
        using var b = new Scene();
        Counters.Of(a).count = 5;
        Assert.Equal(0, Counters.Of(b).count);
        Assert.Same(Counters.Of(a), Counters.Of(a));
        // The using ends with this statement, which is why the ambient read two lines down finds
        // no current scene and throws.
        using (b.MakeCurrent()) Counters.current.count = 7;
        Assert.Equal((5, 7), (Counters.Of(a).count, Counters.Of(b).count));
        Assert.Throws<InvalidOperationException>(() => Counters.current);

        // The using above disposes this scene again at the end of the test, so Dispose has to
        // tolerate a second call.
        a.Dispose();
        Assert.Equal(0, Counters.Of(a).count); // nothing of a disposed scene is kept
    }

    private sealed class Manager : Behaviour;

    [Fact]
    public void Each_scene_keeps_its_own_single_instances_by_the_rule_each_asks_for()
    {
        using var a = new Scene();
        using var b = new Scene();
        Manager Make(Scene s) => s.CreateObject("manager").AddComponent<Manager>();
        var first = Make(a);
        var second = Make(a);
        var other = Make(b);

        Assert.True(a.singles.Register(first));
        Assert.False(a.singles.Register(second)); // a live first one stays
        Assert.True(b.singles.Register(other));
        Assert.Equal((first, other), (a.singles.Get<Manager>(), b.singles.Get<Manager>()));
        using (b.MakeCurrent()) Assert.Same(other, Scene.Running.singles.Get<Manager>());
        Assert.Throws<InvalidOperationException>(() => Scene.Running);

        a.singles.Forget(second); // not the registered one: nothing changes
        Assert.Same(first, a.singles.Get<Manager>());
        a.singles.Replace(second);
        Assert.Same(second, a.singles.Get<Manager>());
        // Empties the slot, which the next step relies on: with second still registered,
        // KeepFirstObject(first) would meet a live holder.
        a.singles.Forget(second);
        Assert.Null(a.singles.Get<Manager>());

        // the managers that live through loads: the first survives them, a second one's object goes
        Assert.True(a.singles.KeepFirstObject(first));
        Assert.True(first.sceneObject.survivesSceneLoad);
        // The refusal is followed by a frame before second is checked, so the test does not depend
        // on its object going at once.
        Assert.False(a.singles.KeepFirstObject(second));
        a.Frame();
        Assert.False(second.isAlive);
        Assert.Same(first, a.singles.Get<Manager>());

        // a destroyed instance gives way to the next
        a.DestroyImmediate(first.sceneObject);
        var third = Make(a);
        Assert.True(a.singles.Register(third));
    }

    private sealed class Source : IEventSource<Action>
    {
        public readonly List<Action> handlers = new();
        public void Add(Action handler) => handlers.Add(handler);
        public void Remove(Action handler) => handlers.Remove(handler);
        public void Raise()
        {
            // Walks a copy, because a handler that adds or removes a subscription would change the
            // list during the loop and make foreach throw.
            foreach (var h in handlers.ToArray()) h();
        }
    }

    private sealed class Hearer : Behaviour
    {
        public Source first = null!, second = null!;
        public readonly List<string> log = new();

        /// <summary>
        /// Listen is called once here, yet the handlers come and go with the enabled state. The
        /// counts logged below show the order: 1 in OnEnable, so subscribing comes before it, and 0
        /// in OnDisable, so unsubscribing does too.
        /// </summary>
        protected internal override void Awake()
        {
            Listen<Action>(first, () => log.Add("first"));
            Listen<Action>(second, () => log.Add("second"));
        }

        // what it hears in its own enable and disable calls
        protected internal override void OnEnable() => log.Add($"enabled {first.handlers.Count}");
        protected internal override void OnDisable() => log.Add($"disabled {first.handlers.Count}");
    }

    [Theory]
    [InlineData("disabled")]
    [InlineData("deactivated")]
    [InlineData("destroyed")]
    [InlineData("destroyed at frame end")]
    public void A_behaviour_hears_its_events_exactly_while_enabled_and_once_each(string change)
    {
        using var scene = new Scene();
        var first = new Source();
        var second = new Source();
        var o = scene.CreateObject("H");
        // Kept inactive until both sources are set, because Awake hands them to Listen and must
        // not run while they are still null.
        o.SetActive(false);
        var h = o.AddComponent<Hearer>();
        h.first = first;
        h.second = second;
        o.SetActive(true);
        first.Raise();
        second.Raise();
        // enabling again adds nothing twice
        h.enabled = false;
        h.enabled = true;
        first.Raise();
        Assert.Equal(["enabled 1", "first", "second", "disabled 0", "enabled 1", "first"], h.log);
        h.log.Clear();

        switch (change)
        {
            case "disabled": h.enabled = false; break;
            case "deactivated": o.SetActive(false); break;
            case "destroyed": scene.DestroyImmediate(o); break;
            // Destroy waits for the end of the frame, so a tick has to run before the sources are
            // raised.
            default: scene.Destroy(o); scene.Tick(0.02f); break;
        }
        first.Raise();
        second.Raise();
        // The log was cleared before the change, so this single entry shows both that OnDisable
        // ran once and that neither raise got through.
        Assert.Equal(["disabled 0"], h.log);
        Assert.Empty(first.handlers);
        Assert.Empty(second.handlers);
    }
}

/*
 * Checks how much work a scene build and a tick cause, and in what order. The build tests make
 * changes inside a Building scope, which holds the wake-up calls back until it closes, then
 * compare the probes' log with an exact string. Looked components on untouched objects count
 * refreshes, so that needless work shows as a changed count. The last test ticks small behaviour
 * classes that share one list, to show which calls reach them and in what order.
 */
namespace StorageRunner.Tests;

/// <summary>A build wakes what it touched and nothing else; the loop calls only the behaviours that do something in a call.</summary>
public class BuildCostTests
{
    /// <summary>Counts how often the scene looks at it to decide whether it is live.</summary>
    private sealed class Looked : Component
    {
        public int times;

        /// <summary>
        /// The base call has to stay: the counter only watches, and the component still needs its
        /// normal refresh.
        /// </summary>
        internal override void LifecycleRefresh(bool live)
        {
            times++;
            base.LifecycleRefresh(live);
        }
    }

    public static TheoryData<string> Builds => new(
    [
        "spawn", "new child of an existing object", "existing object moved under a new inactive one",
        "existing object deactivated", "behaviour disabled",
    ]);

    [Theory]
    [MemberData(nameof(Builds))]
    public void A_build_refreshes_what_it_touched_and_leaves_the_rest_of_the_scene_alone(string kind)
    {
        using var s = new Scene();
        // Ends up with 26 counters: 20 scenery objects, 5 plain spawns and 1 spawn given a
        // position.
        var bystanders = new List<Looked>();
        for (int i = 0; i < 20; i++) bystanders.Add(s.CreateObject("Scenery " + i).AddComponent<Looked>());
        var existing = s.CreateObject("Existing");
        var probe = existing.AddProbe("e");
        var template = s.CreateTemplate("T");
        template.AddProbe("t");
        // copies made earlier, outside any build, woke when made: they are bystanders too
        var piece = s.CreateTemplate("Piece");
        piece.CreateChild("Part").AddComponent<Looked>();
        for (int i = 0; i < 5; i++) bystanders.Add(s.Spawn(piece).GetComponentInChildren<Looked>()!);
        bystanders.Add(s.Spawn(piece, Vector3.One, Quaternion.Identity).GetComponentInChildren<Looked>()!);
        // Lets the setup settle; clearing the log next removes the existing probe's own wake-up
        // entries, so only the build's remain.
        s.Frame();
        Probe.LogOf(s).Clear();
        // ToList fixes the numbers now; a lazy query would be read after the build and compare the
        // counts with themselves.
        var before = bystanders.Select(b => b.times).ToList();

        using (s.Building())
        {
            switch (kind)
            {
                case "spawn": s.Spawn(template); break;
                case "new child of an existing object": existing.CreateChild("Child").AddProbe("c"); break;
                case "existing object moved under a new inactive one":
                    // The existing object stays active itself, but its new parent is not, so its
                    // probe must be disabled just as if it had been switched off directly.
                    var box = s.CreateObject("Box");
                    box.SetActive(false);
                    existing.transform.SetParent(box.transform);
                    break;
                case "existing object deactivated": existing.SetActive(false); break;
                case "behaviour disabled": probe.enabled = false; break;
            }
            Assert.Equal("", s.Log()); // held back until the build ends
        }

        // The last three kinds share one result: the existing probe stops being live, whether
        // through its parent, its object or its own enabled flag.
        string expected = kind switch
        {
            "spawn" => "t.created t.enabled",
            "new child of an existing object" => "c.created c.enabled",
            _ => "e.disabled",
        };
        Assert.Equal(expected, s.Log());
        Assert.Equal(before, bystanders.Select(b => b.times));
    }

    [Fact]
    public void Objects_built_together_wake_in_hierarchy_order_whatever_order_they_were_touched_in()
    {
        using var s = new Scene();
        using (s.Building())
        {
            var a = s.CreateObject("A");
            var b = a.CreateChild("B");
            b.AddProbe();  // the child is touched first
            a.AddProbe();
            var c = s.CreateObject("C");
            c.AddProbe();
            b.transform.SetParent(c.transform); // and then moves under a later root
        }
        // Probes were added in the order B, A, C, yet the final tree is A, then C with B beneath
        // it. Parents wake before children, and each object finishes created and enabled before
        // the next begins.
        Assert.Equal("A.created A.enabled C.created C.enabled B.created B.enabled", s.Log());
    }

    private class StepsOnly : Probe2 { protected internal override void FixedUpdate() => Write("fixed"); }

    private class LateToo : StepsOnly { protected internal override void LateUpdate() => Write("late"); }

    /// <summary>
    /// Overrides nothing itself, so its fixed and late calls are found only if the base classes are
    /// searched too.
    /// </summary>
    private sealed class InheritsAll : LateToo { }

    private sealed class Silent : Behaviour { }

    /// <summary>A behaviour that writes what it was called for; overrides nothing itself.</summary>
    private abstract class Probe2 : Behaviour
    {
        /// <summary>
        /// Assigned after AddComponent returns, so a subclass must not call Write while it is being
        /// created.
        /// </summary>
        public List<string> log = null!;

        protected void Write(string call) => log.Add($"{sceneObject.name}.{call}");
    }

    private sealed class FramesOnly : Probe2 { protected internal override void Update() => Write("update"); }

    [Fact]
    public void Each_call_reaches_every_behaviour_that_overrides_it_somewhere_in_its_classes_in_creation_order()
    {
        using var s = new Scene();
        var log = new List<string>();
        void Add<T>(string name) where T : Probe2, new() => s.CreateObject(name).AddComponent<T>().log = log;
        Add<LateToo>("L");
        s.CreateObject("Q").AddComponent<Silent>();
        Add<FramesOnly>("F");
        Add<InheritsAll>("I");
        Add<StepsOnly>("S");
        s.Tick(0.02f);
        // Creation order is L, Q, F, I, S. Each kind of call runs through all its receivers before
        // the next kind starts: fixed for L, I, S, update for F, late for L, I.
        Assert.Equal("L.fixed I.fixed S.fixed F.update L.late I.late", string.Join(' ', log));

        s.Destroy(s.Find("I"));
        s.Tick(0.02f);
        log.Clear();
        s.Tick(0.02f);
        Assert.Equal("L.fixed S.fixed F.update L.late", string.Join(' ', log));
    }
}

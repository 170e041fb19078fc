/*
 * Checks the order in which a scene calls its behaviours through their lives. Each entry in the
 * case table is a script that drives a fresh scene while probes write their calls to the scene's
 * log; the script then returns the log it expects, and Order compares the two. Row and BuildPair
 * set up objects that have already started and clear the log, so those cases list only what
 * happens afterwards. When plants a one-time action inside a chosen call. Two separate tests cover
 * disposal and exceptions.
 */
namespace StorageRunner.Tests;

/// <summary>
/// The table is filled through the dictionary's indexer, so a second case with the same name
/// silently replaces the first instead of failing.
/// </summary>
public class LifecycleTests
{
    // Each case drives a scene and returns the expected log: "id.call" entries, "|" where a frame begins.
    private static readonly Dictionary<string, Func<Scene, string>> Cases = new()
    {
        ["built tree then first frame"] = s =>
        {
            using (s.Building())
            {
                var a = s.CreateObject("A");
                a.AddProbe();
                a.CreateChild("B").AddProbe();
                // The mark is written while the build is still open. Every call stands after it in
                // the expected log, which proves that probes added inside the block stay asleep
                // until the block ends.
                Probe.LogOf(s).Add("~");
            }
            s.Frame();
            // Calls go in rounds: both objects get start before either gets fixed, and so on, with
            // the parent ahead of its child.
            return "~ A.created A.enabled B.created B.enabled | A.start B.start A.fixed B.fixed A.update B.update A.late B.late";
        },
        ["deactivating a parent disables the child; reactivating creates nothing again"] = s =>
        {
            var a = BuildPair(s);
            a.SetActive(false);
            s.Frame();
            a.SetActive(true);
            s.Frame();
            // The first frame is an empty "|" because both are off. After reactivation neither
            // created nor start shows up again, as both ran inside BuildPair.
            return "A.disabled B.disabled | A.enabled B.enabled | A.fixed B.fixed A.update B.update A.late B.late";
        },
        ["inactive child wakes when activated and starts next frame"] = s =>
        {
            var a = s.CreateObject("A");
            var b = a.CreateChild("B");
            // Switching B off must come before its probe is added. Outside a build, a probe on an
            // active object wakes at once, as A's does here, and B.created would land before the
            // first frame.
            b.SetActive(false);
            b.AddProbe();
            a.AddProbe();
            s.Frame();
            b.SetActive(true);
            s.Frame();
            return "A.created A.enabled | A.start A.fixed A.update A.late B.created B.enabled | B.start A.fixed B.fixed A.update B.update A.late B.late";
        },
        ["hidden child woken ahead is created once there, enabled and started only when shown"] = s =>
        {
            var a = s.CreateObject("A");
            var b = a.CreateChild("B");
            b.SetActive(false);
            b.AddProbe();
            a.AddProbe();
            s.WakeHidden(a);
            // The repeated call must add nothing: A is awake already and B.created may appear only
            // once. Showing B later then logs enabled without a second created.
            s.WakeHidden(a);
            s.Frame();
            b.SetActive(true);
            s.Frame();
            return "A.created A.enabled B.created | A.start A.fixed A.update A.late B.enabled | B.start A.fixed B.fixed A.update B.update A.late B.late";
        },
        ["hidden object woken inside a build wakes when the build ends, after the built tree"] = s =>
        {
            using (s.Building())
            {
                var hidden = s.CreateObject("H");
                hidden.SetActive(false);
                hidden.AddProbe();
                // H is made and woken first, yet H.created comes after A's calls, so the request
                // is held until the build ends and served after the ordinary wake-ups.
                s.WakeHidden(hidden);
                s.CreateObject("A").AddProbe();
                Probe.LogOf(s).Add("~");
            }
            s.Frame();
            return "~ A.created A.enabled H.created | A.start A.fixed A.update A.late";
        },
        ["hidden object woken ahead and destroyed unseen is destroyed without enabling"] = s =>
        {
            var a = s.CreateObject("A");
            a.SetActive(false);
            a.AddProbe();
            s.WakeHidden(a);
            s.Frame();
            // The object was created but never enabled, so its end logs destroyed with no disabled
            // before it.
            s.DestroyImmediate(a);
            return "A.created | A.destroyed";
        },
        ["disabled behaviour is created but starts only once enabled"] = s =>
        {
            Probe p;
            // The probe is disabled before the build closes. Added outside a build it would be
            // enabled on the spot, and A.enabled would follow A.created directly.
            using (s.Building()) { p = s.CreateObject("A").AddProbe(); p.enabled = false; }
            s.Frame();
            p.enabled = true;
            s.Frame();
            p.enabled = false;
            s.Frame();
            // Enabling logs at once, ahead of the second "|", while start waits for that frame.
            // The closing "|" is the third frame, silent because A is off again.
            return "A.created | A.enabled | A.start A.fixed A.update A.late A.disabled |";
        },
        ["object added during an update starts the next frame"] = s =>
        {
            bool added = false;
            s.CreateObject("A").AddProbe().hook = (p, call) =>
            {
                // The hook runs at each of A's calls, so without the flag the second frame's
                // update would create another B.
                if (call != "update" || added) return;
                added = true;
                p.scene.CreateObject("B").AddProbe();
            };
            s.Frame();
            s.Frame();
            // B wakes in the middle of A's update, but gets no late in that frame: it must start
            // first, which happens in the next one.
            return "A.created A.enabled | A.start A.fixed A.update B.created B.enabled A.late | B.start A.fixed B.fixed A.update B.update A.late B.late";
        },
        ["destroy waits for the end of the frame"] = s =>
        {
            var a = s.CreateObject("A").AddProbe();
            var b = s.CreateObject("B");
            b.AddProbe();
            s.Frame();
            Probe.LogOf(s).Clear();
            // The hook has no guard, so the second frame asks again to destroy B, which is gone by
            // then. The expected log shows that this adds nothing.
            a.hook = (p, call) => { if (call == "update") p.scene.Destroy(b); };
            s.Frame();
            s.Frame();
            // B still gets its update and late in the frame that destroys it; disabled and
            // destroyed come after the last round.
            return "| A.fixed B.fixed A.update B.update A.late B.late B.disabled B.destroyed | A.fixed A.update A.late";
        },
        ["destroy at once ends the object inside the frame"] = s =>
        {
            var a = s.CreateObject("A").AddProbe();
            var b = s.CreateObject("B");
            b.AddProbe();
            s.Frame();
            Probe.LogOf(s).Clear();
            // The isAlive test limits this to the first of the two frames. A comes before B in the
            // update round, so B is gone before its own update is due.
            a.hook = (p, call) => { if (call == "update" && b.isAlive) p.scene.DestroyImmediate(b); };
            s.Frame();
            s.Frame();
            return "| A.fixed B.fixed A.update B.disabled B.destroyed A.late | A.fixed A.update A.late";
        },
        ["destroyed before its first frame never starts"] = s =>
        {
            var a = s.CreateObject("A");
            a.AddProbe();
            s.Destroy(a);
            s.Frame();
            s.Frame();
            // The object is active and due to start, but the pending destroy wins: the frame logs
            // its end and no start. The second frame is empty.
            return "A.created A.enabled | A.disabled A.destroyed |";
        },
        ["child of an object destroyed before its first frame never starts"] = s =>
        {
            // Skipping the first frame also skips clearing the log, so the expected text begins
            // with the created and enabled calls.
            var a = BuildPair(s, runFirstFrame: false);
            s.Destroy(a);
            s.Frame();
            return "A.created A.enabled B.created B.enabled | A.disabled B.disabled A.destroyed B.destroyed";
        },
        ["component destroyed before its first frame never starts"] = s =>
        {
            var p = s.CreateObject("A").AddProbe();
            s.Destroy(p);
            s.Frame();
            s.Frame();
            return "A.created A.enabled | A.disabled A.destroyed |";
        },
        ["destroying a parent disables all, then destroys all"] = s =>
        {
            var a = BuildPair(s);
            s.DestroyImmediate(a);
            s.Frame();
            // The whole tree is disabled before anything in it is destroyed. Ending A completely
            // before turning to B would give A.disabled A.destroyed first.
            return "A.disabled B.disabled A.destroyed B.destroyed |";
        },
        ["never-active object is destroyed without calls"] = s =>
        {
            var a = s.CreateObject("A");
            // Off before the probe arrives, so the probe never wakes. Without created there is no
            // destroyed either, unlike the case that calls WakeHidden first.
            a.SetActive(false);
            a.AddProbe();
            s.DestroyImmediate(a);
            s.Frame();
            return "|";
        },
        ["moving under an inactive parent disables; moving out enables"] = s =>
        {
            var parent = s.CreateObject("P");
            parent.SetActive(false);
            var b = s.CreateObject("B");
            b.AddProbe();
            s.Frame();
            Probe.LogOf(s).Clear();
            // B's own active switch is not touched; the inactive parent alone turns it off, at
            // once and before the next frame. Moving out logs enabled but no start, since B
            // started in the cleared frame.
            b.transform.SetParent(parent.transform);
            s.Frame();
            b.transform.SetParent(null);
            return "B.disabled | B.enabled";
        },
        ["one disabled by an earlier one in the same round is passed over"] = s =>
        {
            var (a, _, c, _) = Row(s);
            // C was still due when the update round began, so the round has to look at each one's
            // state as it reaches it.
            When(a, "update", () => c.enabled = false);
            s.Frame();
            return "| A.fixed B.fixed C.fixed D.fixed A.update C.disabled B.update D.update A.late B.late D.late";
        },
        ["one enabled again by an earlier one in the same round is called in it"] = s =>
        {
            var (a, _, c, _) = Row(s);
            c.enabled = false;
            s.Frame();
            When(a, "update", () => c.enabled = true);
            s.Frame();
            // In the second frame C misses fixed, which ran before it was enabled, but gets update
            // because it stands after A. It started inside Row, so no start appears.
            return "C.disabled | A.fixed B.fixed D.fixed A.update B.update D.update A.late B.late D.late"
                + " | A.fixed B.fixed D.fixed A.update C.enabled B.update C.update D.update A.late B.late C.late D.late";
        },
        ["one enabled again by the last one due is called in the same round"] = s =>
        {
            var (_, b, c, d) = Row(s);
            c.enabled = false;
            d.enabled = false;
            s.Frame();
            // With C and D off, B is the last one due. A round that settled its end when it began
            // would stop there and miss D.
            When(b, "update", () => d.enabled = true);
            s.Frame();
            return "C.disabled D.disabled | A.fixed B.fixed A.update B.update A.late B.late"
                + " | A.fixed B.fixed A.update B.update D.enabled D.update A.late B.late D.late";
        },
        ["one enabled again by a later one waits for the next call"] = s =>
        {
            var (_, b, _, d) = Row(s);
            b.enabled = false;
            s.Frame();
            When(d, "update", () => b.enabled = true);
            s.Frame();
            // The update round has passed B's place when D enables it, so B's first call is late
            // in the same frame.
            return "B.disabled | A.fixed C.fixed D.fixed A.update C.update D.update A.late C.late D.late"
                + " | A.fixed C.fixed D.fixed A.update C.update D.update B.enabled A.late B.late C.late D.late";
        },
        ["one destroyed at once by an earlier one in the same round is passed over"] = s =>
        {
            var (a, b, c, _) = Row(s);
            // The two removals differ: C goes with its whole object during fixed, while B is
            // removed as a component during update. In both cases the rest of the round goes on
            // undisturbed.
            When(b, "fixed", () => s.DestroyImmediate(c.sceneObject));
            When(a, "update", () => s.DestroyImmediate(b));
            s.Frame();
            return "| A.fixed B.fixed C.disabled C.destroyed D.fixed A.update B.disabled B.destroyed D.update A.late D.late";
        },
    };

    /// <summary>
    /// Only names are handed to the test runner; Order looks the script up again by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Order(string name)
    {
        using var s = new Scene();
        // The script must run before the log is read. The comparison also has to come before the
        // scene is disposed at the end of the method, since disposal logs further calls.
        var expected = Cases[name](s);
        Assert.Equal(expected, s.Log());
    }

    // four objects side by side, A to D, after their first frame, log cleared
    private static (Probe a, Probe b, Probe c, Probe d) Row(Scene s)
    {
        // ToArray forces the lazy query to create the four now, in the order A to D, which is the
        // order their calls follow.
        var p = "ABCD".Select(n => s.CreateObject(n.ToString()).AddProbe()).ToArray();
        s.Frame();
        Probe.LogOf(s).Clear();
        return (p[0], p[1], p[2], p[3]);
    }

    // runs the action once, the next time the probe makes the call
    private static void When(Probe p, string call, Action act)
    {
        bool done = false;
        // This replaces any hook the probe had, so a probe holds one such action at a time. The
        // flag is set before the action runs, so an action that leads back to the same call cannot
        // run twice.
        p.hook = (_, c) =>
        {
            if (c != call || done) return;
            done = true;
            act();
        };
    }

    // A(B) after its first frame, log cleared.
    private static SceneObject BuildPair(Scene s, bool runFirstFrame = true)
    {
        var a = s.CreateObject("A");
        a.AddProbe();
        a.CreateChild("B").AddProbe();
        if (runFirstFrame)
        {
            s.Frame();
            Probe.LogOf(s).Clear();
        }
        return a;
    }

    [Fact]
    public void DisposingTheSceneDestroysEverythingAndRaisesDisposed()
    {
        var s = new Scene();
        BuildPair(s);
        bool disposed = false;
        s.Disposed += () => disposed = true;
        // Disposal follows the same order as destroying a parent, and the log and the list of
        // roots can still be read afterwards.
        s.Dispose();
        Assert.Equal("A.disabled B.disabled A.destroyed B.destroyed", s.Log());
        Assert.True(disposed);
        Assert.Empty(s.roots);
    }

    [Fact]
    public void ExceptionInABehaviourNamesItsObjectAndCanBeRouted()
    {
        using var s = new Scene();
        s.CreateObject("Boom").AddProbe().hook = (_, call) => { if (call == "update") throw new InvalidOperationException("bad"); };
        // With no handler set, the exception leaves Tick wrapped in one whose message names the
        // object.
        var ex = Assert.Throws<BehaviourException>(() => s.Tick(0.02f));
        Assert.Contains("Boom", ex.Message, StringComparison.Ordinal);

        var seen = new List<string>();
        s.exceptionHandler = (e, c) => seen.Add($"{c?.name}:{e.Message}");
        s.Tick(0.02f);
        s.Tick(0.02f);
        // Two ticks give two entries, so with a handler in place the tick completes and the
        // throwing behaviour stays in use.
        Assert.Equal(["Boom:bad", "Boom:bad"], seen);
    }
}

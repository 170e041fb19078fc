/*
 * Checks which objects hear trigger and collision calls, in which step and in what order. Most
 * tests build a small world with PhysicsTestScene, attach recorders that write lines such as
 * "Runner: trigger enter Gate" to its log, run a number of steps and compare the lines.
 * RunThroughGate supplies the shared scene of a runner crossing a gate, and several tests clear
 * the log midway to look at one change alone. Small listener classes at the end override a single
 * call each.
 */
namespace StorageRunner.Tests.Physics;

public class ContactTests
{
    /// <summary>A runner moving through a trigger gate at z = 3: inside from about step 30 to step 55.</summary>
    private static (PhysicsTestScene t, SceneObject runner, SceneObject gate) RunThroughGate()
    {
        var t = new PhysicsTestScene();
        t.Track();
        var runner = t.Box("Runner", new Vector3(0f, 1f, 0f), body: true);
        runner.GetComponent<RigidBody>()!.freezeRotation = true;
        runner.AddComponent<Mover>().speed = new Vector3(0f, 0f, 5f);
        // Centred at z = 4 and 1 deep, the gate spans 3.5 to 4.5, so the runner, starting at 0,
        // begins well clear of it.
        var gate = t.Box("Gate", new Vector3(0f, 1.5f, 4f), new Vector3(4f, 2f, 1f), trigger: true);
        t.Record(runner);
        t.Record(gate);
        return (t, runner, gate);
    }

    /// <summary>
    /// An empty prefix matches both sides. Asking for "trigger" drops the collision lines the
    /// recorded runner gets from the track it moves on.
    /// </summary>
    private static List<string> Lines(PhysicsTestScene t, string prefix) => t.log.FindAll(l => l.StartsWith(prefix, StringComparison.Ordinal) && l.Contains("trigger", StringComparison.Ordinal));

    [Fact]
    public void Trigger_enter_stay_exit_reach_both_sides_in_order()
    {
        var (t, _, _) = RunThroughGate();
        // The scene came out of a tuple, so this second name exists only to dispose it when the
        // test ends.
        using var owned = t;

        t.Run(5);
        // The runner has not reached the gate after five steps; this guards against an overlap
        // reported from the start.
        Assert.Empty(Lines(t, ""));
        t.Run(95);

        foreach (var (side, other) in new[] { ("Runner", "Gate"), ("Gate", "Runner") })
        {
            var lines = Lines(t, side + ":");
            // Three lines are the least that hold an enter, a stay and an exit, so the checks on
            // the first and last line cannot meet on the same one.
            Assert.True(lines.Count >= 3, string.Join("\n", lines));
            Assert.Equal($"{side}: trigger enter {other}", lines[0]);
            Assert.Equal($"{side}: trigger exit {other}", lines[^1]);
            for (int i = 1; i < lines.Count - 1; i++) Assert.Equal($"{side}: trigger stay {other}", lines[i]);
        }
        // Per step, both sides hear the same call before the next call.
        var all = Lines(t, "");
        // Lines are taken in pairs, Runner's first. "Runner: trigger enter Gate" and "Gate:
        // trigger enter Runner" both shrink to "trigger enter X". A pair in the other order, or
        // with two different calls, would not match.
        for (int i = 0; i < all.Count; i += 2)
            Assert.Equal(all[i].Replace("Runner: ", "", StringComparison.Ordinal).Replace("Gate", "X", StringComparison.Ordinal),
                         all[i + 1].Replace("Gate: ", "", StringComparison.Ordinal).Replace("Runner", "X", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> Endings => new()
    {
        // how the overlap ends, the side that still hears the exit
        { "deactivate gate", "Runner" },
        { "destroy gate", "Runner" },
        { "deactivate runner", "Gate" },
        { "disable gate collider", "Both" },
        { "disable runner body", "Both" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Ending_an_overlap_from_outside_gives_exits_in_the_next_step(string how, string hears)
    {
        var (t, runner, gate) = RunThroughGate();
        using var owned = t;
        // Forty steps put the runner inside the gate, which the next line confirms before anything
        // is changed.
        t.Run(40);
        Assert.Contains("Runner: trigger enter Gate", t.log);
        int bodies = t.world.bodyCount;
        t.log.Clear();

        switch (how)
        {
            case "deactivate gate": gate.SetActive(false); break;
            case "destroy gate": t.scene.DestroyImmediate(gate); break;
            case "deactivate runner": runner.SetActive(false); break;
            case "disable gate collider": gate.GetComponent<BoxCollider>()!.enabled = false; break;
            case "disable runner body":
                // Its collider stays, static now: an overlap of two static colliders does not count.
                runner.GetComponent<RigidBody>()!.enabled = false;
                break;
        }
        // Ending the overlap calls nobody at once; the exits are worked out in the next step.
        Assert.Empty(t.log);
        t.Run(1);

        var expected = new List<string>();
        // The log is not sorted here, so when both hear the exit, Runner must come first. A side
        // that was deactivated or destroyed hears nothing.
        if (hears is "Runner" or "Both") expected.Add("Runner: trigger exit Gate");
        if (hears is "Gate" or "Both") expected.Add("Gate: trigger exit Runner");
        Assert.Equal(expected, Lines(t, ""));
        // Taking an object away may lower the count, while disabling only the body leaves its
        // collider in the world. No ending may add a body.
        Assert.True(t.world.bodyCount <= bodies);
        // More steps make sure the ended overlap is not found again as a new one.
        t.Run(5);
        Assert.DoesNotContain(t.log, l => l.Contains("enter", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reactivated_object_enters_again()
    {
        var (t, _, gate) = RunThroughGate();
        using var owned = t;
        t.Run(40);
        gate.SetActive(false);
        // This step delivers the exit, which is then cleared, so the next lines can only come from
        // the return of the gate.
        t.Run(1);
        t.log.Clear();

        gate.SetActive(true);
        t.Run(1);

        // the entering step counts as a step inside: its stay follows the enter
        Assert.Equal(new[] { "Runner: trigger enter Gate", "Gate: trigger enter Runner", "Runner: trigger stay Gate", "Gate: trigger stay Runner" }, t.log);
    }

    [Fact]
    public void Every_step_inside_a_trigger_is_a_stay_the_entering_one_included()
    {
        using var t = new PhysicsTestScene();
        // The zone has no recorder, so only Inside's lines reach the log.
        t.Box("Zone", Vector3.Zero, new Vector3(3f, 3f, 3f), trigger: true);
        var inside = t.Box("Inside", Vector3.Zero, body: true);
        // Without gravity the box stays at the centre of the zone for all three steps.
        inside.GetComponent<RigidBody>()!.useGravity = false;
        t.Record(inside);
        for (int steps = 1; steps <= 3; steps++)
        {
            t.Run(1);
            // After step n there must be n stays: the first step already gives one besides its
            // enter, and no step gives two.
            Assert.Equal(steps, t.log.Count(l => l == "Inside: trigger stay Zone"));
        }
        Assert.Equal(["Inside: trigger enter Zone", "Inside: trigger stay Zone"], t.log.Take(2));
    }

    [Fact]
    public void A_collider_that_deactivates_itself_on_enter_gives_its_exit_in_the_same_step()
    {
        var (t, _, gate) = RunThroughGate();
        using var owned = t;
        // Added after the gate's recorder, which still logs the enter. The gate then switches off
        // within the call, so it hears no exit and neither side gets a stay.
        gate.AddComponent<Pickup>();

        t.Run(60);

        Assert.Equal(
            new[] { "Runner: trigger enter Gate", "Gate: trigger enter Runner", "Runner: trigger exit Gate" },
            Lines(t, ""));
        Assert.False(gate.activeSelf);
    }

    [Fact]
    public void Collisions_enter_and_exit_on_both_objects()
    {
        using var t = new PhysicsTestScene();
        var track = t.Track();
        var body = t.Box("Body", new Vector3(0f, 2f, 0f), body: true);
        var onBody = t.Record(body);
        t.Record(track);

        t.Run(100);
        // Sorted because this test does not fix which side hears first. The exact match still
        // demands a single enter on each side, so settling on the track may not count as a second
        // contact.
        t.log.Sort(StringComparer.Ordinal);
        Assert.Equal(new[] { "Body: collision enter Track", "Track: collision enter Body" }, t.log);
        Assert.True(onBody.lastNormal.Y > 0.9f, $"normal {onBody.lastNormal} should point from the track to the body");
        t.log.Clear();

        // The body is lifted clear of the track, and two steps are too few for it to fall back and
        // touch again.
        body.GetComponent<RigidBody>()!.position = new Vector3(0f, 5f, 0f);
        t.Run(2);

        t.log.Sort(StringComparer.Ordinal);
        Assert.Equal(new[] { "Body: collision exit Track", "Track: collision exit Body" }, t.log);
    }

    [Fact]
    public void Only_enabled_behaviours_hear_the_calls()
    {
        var (t, runner, _) = RunThroughGate();
        using var owned = t;
        // Switched off before the first step, so not even an enter may reach it. The gate's
        // recorder is separate and still hears the runner.
        runner.GetComponent<Recorder>()!.enabled = false;

        t.Run(40);

        Assert.DoesNotContain(t.log, l => l.StartsWith("Runner:", StringComparison.Ordinal));
        Assert.Contains("Gate: trigger enter Runner", t.log);
    }

    [Fact]
    public void A_template_body_never_joins_the_world_and_its_copies_do()
    {
        using var t = new PhysicsTestScene();
        t.Track();
        var template = t.scene.CreateTemplate("Coin");
        template.AddComponent<RigidBody>();
        template.AddComponent<SphereCollider>().radius = 0.25f;
        template.transform.position = new Vector3(0f, 3f, 0f);
        t.Run(10);
        // The single body is the track's; the template adds none even though it has a rigid body
        // and a collider.
        Assert.Equal(1, t.world.bodyCount);
        Assert.False(template.GetComponent<RigidBody>()!.isRegistered);

        var copy = t.scene.Spawn(template);
        t.Run(100);

        Assert.Equal(2, t.world.bodyCount);
        // The copy comes to rest with its centre one radius, 0.25, above the track's top at 0.5.
        // The template keeps its height of 3, so the two do not share a position.
        Assert.Equal(0.75f, copy.transform.position.Y, 0.05f);
        Assert.Equal(3f, template.transform.position.Y);
        Assert.Equal(0.25f, copy.GetComponent<SphereCollider>()!.radius);
    }

    [Fact]
    public void A_body_added_after_its_collider_carries_it()
    {
        using var t = new PhysicsTestScene();
        t.Track();
        var o = t.Box("Late", new Vector3(0f, 3f, 0f));
        // A collider without a rigid body already counts as one body, next to the track's.
        Assert.Equal(2, t.world.bodyCount);

        o.AddComponent<RigidBody>();
        t.Run(100);

        // The count is still 2: the new rigid body takes the collider over instead of leaving a
        // static one behind. Coming to rest on the track shows that the collider moves with it.
        Assert.Equal(2, t.world.bodyCount);
        Assert.Equal(1f, o.transform.position.Y, 0.05f);
    }

    [Theory]
    [InlineData(1)] // the collider on a child of the body's object
    [InlineData(2)] // on a grandchild
    public void A_collider_below_its_body_is_heard_on_its_own_object_and_on_the_bodys(int depth)
    {
        using var t = new PhysicsTestScene();
        t.Track();
        var cart = t.scene.CreateObject("Cart");
        cart.transform.position = new Vector3(0f, 1.2f, 0f);
        var rb = cart.AddComponent<RigidBody>();
        rb.freezeRotation = true;
        // Without gravity the cart keeps its height of 1.2. The bumper, 0.8 high, then reaches
        // down to 0.8 and stays clear of the track.
        rb.useGravity = false;
        cart.AddComponent<Mover>().speed = new Vector3(0f, 0f, 5f);
        var under = cart;
        for (int i = 0; i < depth; i++)
        {
            // The innermost child gets the name Bumper. At depth 2 a plain Frame lies between it
            // and the cart, so the body has to be found more than one level up.
            var child = t.scene.CreateObject(i == depth - 1 ? "Bumper" : "Frame");
            child.transform.SetParent(under.transform, false);
            under = child;
        }
        under.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
        t.Record(cart);
        t.Record(under);
        t.Box("Gate", new Vector3(0f, 1.5f, 4f), new Vector3(4f, 2f, 1f), trigger: true);
        t.Run(100);

        foreach (var side in new[] { "Cart", "Bumper" })
        {
            // Exactly one of each: the cart hears its descendant's collider once, and the bumper
            // is not told twice.
            Assert.Single(t.log, $"{side}: trigger enter Gate");
            Assert.Single(t.log, $"{side}: trigger exit Gate");
        }
    }

    [Fact]
    public void A_behaviour_that_overrides_one_call_hears_that_call_also_through_a_base_class()
    {
        var (t, runner, gate) = RunThroughGate();
        using var owned = t;
        var calls = new List<string>();
        // EnterHeir declares nothing itself, so its call arrives only if overrides inherited from
        // a base class are noticed too.
        gate.AddComponent<EnterHeir>().log = calls;
        gate.AddComponent<OnlyStay>().log = calls;
        gate.AddComponent<OnlyExit>().log = calls;
        runner.AddComponent<OnlyCollisionEnter>().log = calls;
        runner.AddComponent<OnlyCollisionExit>().log = calls;
        t.Run(100);
        // The runner rests on the track throughout, so the contact has to be ended by hand to get
        // a collision exit.
        t.scene.Find("Track")!.GetComponent<BoxCollider>()!.enabled = false;
        t.Run(2);

        Assert.Single(calls, "trigger enter Runner");
        Assert.Single(calls, "trigger exit Runner");
        // The runner spends many steps in the gate; more than ten stays shows that they repeat and
        // are not sent just once.
        Assert.True(calls.Count(l => l == "trigger stay Runner") > 10, string.Join("\n", calls));
        Assert.Single(calls, "collision enter Track");
        Assert.Single(calls, "collision exit Track");
    }

    /// <summary>
    /// The lists are in sorted order because the log is sorted before comparing. The zone's line
    /// names Part, not Cart, since the other side is told of the collider rather than of the body
    /// above it.
    /// </summary>
    public static TheoryData<string, string[]> ListenerChanges => new()
    {
        // what is done to the listeners while a cart's part rests in a zone; who hears the next step's stay
        { "nothing", ["Cart: trigger stay Zone"] },
        { "a listener added to the part", ["Cart: trigger stay Zone", "Part: trigger stay Zone"] },
        { "a listener added to the zone", ["Cart: trigger stay Zone", "Zone: trigger stay Part"] },
        { "the cart's listener switched off", [] },
        { "the cart's listener switched off and on again", ["Cart: trigger stay Zone"] },
        { "the cart's listener destroyed", [] },
        { "the cart's listener destroyed and another added", ["Cart: trigger stay Zone"] },
        { "the part taken off the cart", [] },
        { "the cart's listener destroyed, the part moved under another body that listens", ["Other: trigger stay Zone"] },
    };

    [Theory]
    [MemberData(nameof(ListenerChanges))]
    public void Whoever_listens_at_a_step_hears_its_stays(string change, string[] expected)
    {
        using var t = new PhysicsTestScene();
        t.Box("Zone", new Vector3(0f, 3f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        var cart = t.scene.CreateObject("Cart");
        cart.transform.position = new Vector3(0f, 3f, 0f);
        // A kinematic body does not fall, so the part stays in the zone however many steps a case
        // runs.
        cart.AddComponent<RigidBody>().isKinematic = true;
        var part = t.scene.CreateObject("Part");
        // Passing false puts the part at the cart's own place, inside the zone, which spans
        // heights 1 to 5. Kept at the world's origin it would lie below it.
        part.transform.SetParent(cart.transform, false);
        part.AddComponent<BoxCollider>();
        var listener = t.Record(cart);
        t.Run(10);
        Assert.Equal("Cart: trigger stay Zone", t.log[^1]);

        switch (change)
        {
            // The overlap began before this recorder came, so it hears the running stay but no
            // enter made up for it.
            case "a listener added to the part": t.Record(part); break;
            case "a listener added to the zone": t.Record(t.scene.Find("Zone")!); break;
            case "the cart's listener switched off": listener.enabled = false; break;
            case "the cart's listener switched off and on again":
                listener.enabled = false;
                // One step passes with nobody listening, so the stays must come back after a step
                // that had no one to call.
                t.Run(1);
                listener.enabled = true;
                break;
            case "the cart's listener destroyed": t.scene.DestroyImmediate(listener); break;
            case "the cart's listener destroyed and another added":
                t.scene.DestroyImmediate(listener);
                t.Run(1);
                t.Record(cart);
                break;
            // With no body above it the part is static like the zone, and two static colliders do
            // not count as overlapping. The cart's listener is still on, yet it hears neither a
            // stay nor an exit.
            case "the part taken off the cart": part.transform.SetParent(null, true); break;
            case "the cart's listener destroyed, the part moved under another body that listens":
                t.scene.DestroyImmediate(listener);
                var other = t.scene.CreateObject("Other");
                other.transform.position = new Vector3(0f, 3f, 50f);
                other.AddComponent<RigidBody>().isKinematic = true;
                t.Record(other);
                // two steps: the new listener starts in the first, the second hears nothing
                t.Run(2);
                // Passing true keeps the part where it is, in the zone, though its new parent
                // stands 50 away. Only the body that answers for it changes, so Other hears a stay
                // without an enter.
                part.transform.SetParent(other.transform, true);
                break;
        }
        // Anything logged by the change or its extra steps is dropped, so a single step is judged.
        t.log.Clear();
        t.Run(1);

        t.log.Sort(StringComparer.Ordinal);
        Assert.Equal(expected, t.log);
    }

    private abstract class Listener : Behaviour
    {
        /// <summary>
        /// Has to be set right after the component is added and before the next step, as the
        /// handlers write to it without checking for null.
        /// </summary>
        public List<string> log = null!;
    }

    private abstract class EnterBase : Listener
    {
        protected internal override void OnTriggerEnter(Collider other) => log.Add($"trigger enter {other.name}");
    }

    private sealed class EnterHeir : EnterBase
    {
    }

    private sealed class OnlyStay : Listener
    {
        protected internal override void OnTriggerStay(Collider other) => log.Add($"trigger stay {other.name}");
    }

    private sealed class OnlyExit : Listener
    {
        protected internal override void OnTriggerExit(Collider other) => log.Add($"trigger exit {other.name}");
    }

    private sealed class OnlyCollisionEnter : Listener
    {
        protected internal override void OnCollisionEnter(Collision collision) => log.Add($"collision enter {collision.collider.name}");
    }

    private sealed class OnlyCollisionExit : Listener
    {
        protected internal override void OnCollisionExit(Collision collision) => log.Add($"collision exit {collision.collider.name}");
    }

    private sealed class Pickup : Behaviour
    {
        /// <summary>
        /// Changes the scene from inside a physics call, while the step is still handing out its
        /// events.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => sceneObject.SetActive(false);
    }
}

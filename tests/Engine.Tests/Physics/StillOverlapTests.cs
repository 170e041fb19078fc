namespace StorageRunner.Tests.Physics;

/// <summary>
/// Overlaps between things that keep still: a zone resting on a post keeps hearing stays, and whatever moves or
/// changes either side (code moving a static piece, a resize, a zone placed onto a sleeping crate, a new piece, a
/// change of layer) is still found. A still body is not looked up again, yet a body that moves into it is heard
/// as if it had been: both sides, the one that joined first first.
/// </summary>
public class StillOverlapTests
{
    // the post stands turned 45°: placed off the zone's corner, its bounding box still meets the zone's, its shape does not
    private static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
    private static readonly Vector3 OffTheCorner = new(-1.4f, 1f, 1.6f);

    /// <summary>
    /// A still kinematic zone over a static post and a hidden one (on a layer the zone ignores); a crate asleep on
    /// the track at x = 3.
    /// </summary>
    private static (PhysicsTestScene t, SceneObject zone, SceneObject post, SceneObject hidden, SceneObject crate) Yard()
    {
        var t = new PhysicsTestScene();
        t.Track();
        var post = t.Box("Post", new Vector3(-3f, 1f, 0f), layer: PostLayer);
        post.transform.rotation = Turn;
        t.world.IgnoreLayerCollision(ZoneLayer, IgnoredLayer);
        var hidden = t.Box("Hidden", new Vector3(-3.5f, 2.2f, 0.5f), new Vector3(0.4f, 0.4f, 0.4f), layer: IgnoredLayer);
        var crate = t.Box("Crate", new Vector3(3f, 1f, 0f), body: true);
        var zone = t.Box("Zone", new Vector3(-3f, 1.5f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        zone.AddComponent<RigidBody>().isKinematic = true;
        t.Record(zone);
        t.Run(200);
        Assert.True(crate.GetComponent<RigidBody>()!.isSleeping, "the crate should have settled");
        return (t, zone, post, hidden, crate);
    }

    private static List<string> StepLog(PhysicsTestScene t, int steps = 1)
    {
        t.log.Clear();
        t.Run(steps);
        return t.log.FindAll(l => l.StartsWith("Zone:", StringComparison.Ordinal));
    }

    public static TheoryData<string, string[]> Changes => new()
    {
        // what is done between two steps; the zone's calls in the step after it
        { "nothing", ["Zone: trigger stay Post", "Zone: trigger stay Track"] },
        { "post moved away by code", ["Zone: trigger stay Track", "Zone: trigger exit Post"] },
        { "post moved off the zone's corner by code", ["Zone: trigger stay Track", "Zone: trigger exit Post"] },
        { "zone moved by its body till the post is off its corner", ["Zone: trigger stay Track", "Zone: trigger exit Post"] },
        { "post moved within the zone by code", ["Zone: trigger stay Post", "Zone: trigger stay Track"] },
        { "zone shrunk off the post", ["Zone: trigger exit Post", "Zone: trigger exit Track"] },
        { "post's centre shifted off the zone's corner", ["Zone: trigger stay Track", "Zone: trigger exit Post"] },
        { "zone moved onto the sleeping crate by code", ["Zone: trigger enter Crate", "Zone: trigger stay Crate", "Zone: trigger stay Track", "Zone: trigger exit Post"] },
        // nothing moves in these: what the still zone meets changes all the same
        { "post moved to a layer the zone's ignores", ["Zone: trigger stay Track", "Zone: trigger exit Post"] },
        { "zone's and post's layers made to ignore each other", ["Zone: trigger stay Track", "Zone: trigger exit Post"] },
        { "post's shape switched off", ["Zone: trigger stay Track", "Zone: trigger exit Post"] },
        { "a new post made inside the zone", ["Zone: trigger enter Inner", "Zone: trigger stay Inner", "Zone: trigger stay Post", "Zone: trigger stay Track"] },
        { "a post made off the zone's corner", ["Zone: trigger stay Post", "Zone: trigger stay Track"] },
        { "the hidden post moved to the post's layer", ["Zone: trigger enter Hidden", "Zone: trigger stay Hidden", "Zone: trigger stay Post", "Zone: trigger stay Track"] },
        { "the zone's and the hidden post's layers made to meet", ["Zone: trigger enter Hidden", "Zone: trigger stay Hidden", "Zone: trigger stay Post", "Zone: trigger stay Track"] },
    };

    private const int PostLayer = 3, ZoneLayer = 0, IgnoredLayer = 4;

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_either_side_of_a_still_overlap_is_found_in_the_next_step(string change, string[] expected)
    {
        var (t, zone, post, hidden, crate) = Yard();
        using var owned = t;
        Assert.Equal(["Zone: trigger stay Post", "Zone: trigger stay Track"], Sorted(StepLog(t)));

        switch (change)
        {
            case "post moved away by code": post.transform.position = new Vector3(-3f, 1f, 20f); break;
            case "post moved off the zone's corner by code": post.transform.position = OffTheCorner; break;
            case "zone moved by its body till the post is off its corner":
                zone.GetComponent<RigidBody>()!.MovePosition(zone.transform.position - (OffTheCorner - post.transform.position));
                break;
            case "post's centre shifted off the zone's corner":
                post.GetComponent<BoxCollider>()!.center = Vector3.Transform(OffTheCorner - post.transform.position, Quaternion.Inverse(Turn));
                break;
            case "post moved within the zone by code": post.transform.position = new Vector3(-3.2f, 1f, 0.2f); break;
            case "zone shrunk off the post": zone.GetComponent<BoxCollider>()!.size = new Vector3(0.1f, 0.1f, 0.1f); zone.GetComponent<BoxCollider>()!.center = new Vector3(0f, 3f, 0f); break;
            case "zone moved onto the sleeping crate by code": zone.transform.position = crate.transform.position + new Vector3(0f, 0.4f, 0f); break;
            case "post moved to a layer the zone's ignores": post.layer = IgnoredLayer; break;
            case "zone's and post's layers made to ignore each other": t.world.IgnoreLayerCollision(ZoneLayer, PostLayer); break;
            case "post's shape switched off": post.GetComponent<BoxCollider>()!.enabled = false; break;
            case "a new post made inside the zone": t.Box("Inner", zone.transform.position + new Vector3(0.3f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f)); break;
            case "a post made off the zone's corner": t.Box("Corner", OffTheCorner).transform.rotation = Turn; break;
            case "the hidden post moved to the post's layer": hidden.layer = PostLayer; break;
            case "the zone's and the hidden post's layers made to meet": t.world.IgnoreLayerCollision(ZoneLayer, IgnoredLayer, false); break;
        }
        Assert.Equal(Sorted([.. expected]), Sorted(StepLog(t)));

        // and it stays that way while nothing moves again
        var settled = expected.Where(l => !l.Contains("exit", StringComparison.Ordinal)).Select(l => l.Replace("enter", "stay", StringComparison.Ordinal)).Distinct().ToList();
        Assert.Equal(Sorted(settled), Sorted([.. StepLog(t, 1)]));
    }

    public static TheoryData<bool, bool> Meetings => new()
    {
        // whether the still body joined first; whether it is the trigger (else the one moving is)
        { true, true }, { true, false }, { false, true }, { false, false },
    };

    [Theory]
    [MemberData(nameof(Meetings))]
    public void A_body_moving_through_a_still_one_is_heard_by_both_in_the_order_they_joined(bool stillFirst, bool stillIsTrigger)
    {
        using var t = new PhysicsTestScene();
        SceneObject Still() => t.Box("Still", new Vector3(0f, 3f, 5f), new Vector3(2f, 2f, 2f), trigger: stillIsTrigger);
        SceneObject Moving() => t.Box("Moving", new Vector3(0f, 3f, 0f), trigger: !stillIsTrigger);
        var (first, second) = stillFirst ? (Still(), Moving()) : (Moving(), Still());
        foreach (var o in new[] { first, second })
        {
            o.AddComponent<RigidBody>().isKinematic = true;
            t.Record(o);
        }
        var moving = stillFirst ? second : first;
        moving.AddComponent<Mover>().speed = new Vector3(0f, 0f, 5f);

        t.Run(120);

        // every call goes to the one that joined first, then to the other, from the enter to the exit
        Assert.Contains($"{first.name}: trigger enter {second.name}", t.log);
        Assert.Contains($"{first.name}: trigger exit {second.name}", t.log);
        Assert.True(t.log.Count > 6, "the moving body should spend a few steps inside");
        for (int i = 0; i < t.log.Count; i += 2)
        {
            var kind = t.log[i][(first.name.Length + 2)..t.log[i].LastIndexOf(' ')];
            Assert.Equal($"{first.name}: {kind} {second.name}", t.log[i]);
            Assert.Equal($"{second.name}: {kind} {first.name}", t.log[i + 1]);
        }
    }

    private static List<string> Sorted(List<string> lines)
    {
        lines.Sort(StringComparer.Ordinal);
        return lines;
    }

    [Fact]
    public void Static_triggers_and_static_colliders_never_report_even_when_moved_onto_each_other()
    {
        using var t = new PhysicsTestScene();
        t.Track();
        var post = t.Box("Post", new Vector3(-3f, 1f, 0f));
        var zone = t.Box("Zone", new Vector3(-3f, 1.5f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var far = t.Box("Far", new Vector3(3f, 1.5f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        t.Record(zone);
        t.Record(post);
        t.Record(far);
        t.Run(20);
        far.transform.position = post.transform.position;
        zone.transform.position = new Vector3(0f, 1f, 30f);
        t.Run(20);
        Assert.Empty(t.log);
    }
}

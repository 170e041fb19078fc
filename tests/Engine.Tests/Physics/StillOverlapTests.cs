namespace StorageRunner.Tests.Physics;

/// <summary>
/// Overlaps between things that keep still: a zone resting on a post keeps hearing stays, and whatever moves or
/// changes either side (code moving a static piece, a resize, a zone placed onto a sleeping crate) is still found.
/// </summary>
public class StillOverlapTests
{
    // the post stands turned 45°: placed off the zone's corner, its bounding box still meets the zone's, its shape does not
    private static readonly Quaternion Turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
    private static readonly Vector3 OffTheCorner = new(-1.4f, 1f, 1.6f);

    /// <summary>A still kinematic zone over a static post; a crate asleep on the track at x = 3.</summary>
    private static (PhysicsTestScene t, SceneObject zone, SceneObject post, SceneObject crate) Yard()
    {
        var t = new PhysicsTestScene();
        t.Track();
        var post = t.Box("Post", new Vector3(-3f, 1f, 0f));
        post.transform.rotation = Turn;
        var crate = t.Box("Crate", new Vector3(3f, 1f, 0f), body: true);
        var zone = t.Box("Zone", new Vector3(-3f, 1.5f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        zone.AddComponent<RigidBody>().isKinematic = true;
        t.Record(zone);
        t.Run(200);
        Assert.True(crate.GetComponent<RigidBody>()!.isSleeping, "the crate should have settled");
        return (t, zone, post, crate);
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
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_either_side_of_a_still_overlap_is_found_in_the_next_step(string change, string[] expected)
    {
        var (t, zone, post, crate) = Yard();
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
        }
        Assert.Equal(Sorted([.. expected]), Sorted(StepLog(t)));

        // and it stays that way while nothing moves again
        var settled = expected.Where(l => !l.Contains("exit", StringComparison.Ordinal)).Select(l => l.Replace("enter", "stay", StringComparison.Ordinal)).Distinct().ToList();
        Assert.Equal(Sorted(settled), Sorted([.. StepLog(t, 1)]));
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

/*
 * Checks how SnakeParts lays a chain of parts between an anchor at the origin and a target at z =
 * 4. Chain builds the scene, and the tests then run frames, press the pointer or raise a level
 * preparation and read the parts' z values through Zs. The expected numbers follow from equal
 * links and from how far a part eases in one frame, so they depend on the frame time of BareScene.
 */
namespace StorageRunner.Tests;

public sealed class SnakeTests
{
    /// <summary>
    /// Parts start at x = 5, off the line, so that ending at x = 0 proves the chain placed them.
    /// The caller disposes the returned scene.
    /// </summary>
    private static (BareScene s, SnakeParts snake, List<SceneObject> parts) Chain(int count, float followSpeed)
    {
        var s = new BareScene();
        // the chain is level data: filled in before the component wakes
        using var build = s.scene.Building();
        var anchor = s.Object("Anchor");
        var target = s.Object("Target", new Vector3(0, 0, 4));
        var container = s.Object("Cable");
        var parts = new List<SceneObject>();
        for (int i = 0; i < count; i++) parts.Add(s.Object("Part" + i, new Vector3(5, 0, 0), container.transform));
        var snake = s.Object("Snake").AddComponent<SnakeParts>();
        snake.firstPart = anchor;
        snake.targetPart = target;
        snake.allParts = container;
        snake.minDistance = 1;
        snake.followSpeed = followSpeed;
        snake._allBodyParts = parts;
        return (s, snake, parts);
    }

    private static float[] Zs(List<SceneObject> parts) => parts.Select(p => MathF.Round(p.transform.position.Z, 4)).ToArray();

    [Fact]
    public void At_rest_three_parts_span_anchor_to_target_in_equal_links()
    {
        var (s, snake, parts) = Chain(3, 50);
        using var _ = s;
        // One frame is enough: speed 10 covers a fifth of the way per frame, so 50 covers all of
        // it.
        s.Frames(1);
        Assert.Equal([0f, 2f, 4f], Zs(parts));
        // The step from one part to the next: 4 units over the two links between three parts.
        Assert.Equal(new Vector3(0, 0, 2), snake.direction);
        Assert.All(parts, p => Assert.Equal(0f, p.transform.position.X, 4));
        // each part faces the one before it
        Assert.True(Vector3.Dot(parts[2].transform.forward, -Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void Each_part_eases_a_fifth_of_the_way_per_frame_at_follow_speed_ten()
    {
        var (s, _, parts) = Chain(3, 10);
        using var scope = s;
        // Puts the middle part at a known z of 0. It then eases to 0.2 * 2 = 0.4, and the last
        // part to 0.2 * (0.4 + 2) = 0.48; using the old place of the middle part would give 0.4
        // instead.
        parts[1].transform.position = Vector3.Zero;
        s.Frames(1);
        // part 1 towards 2, part 2 (reset onto the anchor) towards part 1's new place + 2
        Assert.Equal([0f, 0.4f, 0.48f], Zs(parts));
    }

    [Fact]
    public void A_press_snaps_the_free_end_back_to_the_anchor_to_trail_out_again()
    {
        var (s, _, parts) = Chain(3, 10);
        using var scope = s;
        // Each frame leaves four fifths of the gap, so after 120 frames the chain is at rest to
        // within the tolerance.
        s.Frames(120);
        Assert.Equal(4f, parts[2].transform.position.Z, 3);
        s.input.SetPointer(new Vector2(100, 100), true);
        s.Frames(1);
        // from the anchor, a fifth of the way to 2 + 2
        Assert.Equal(0.8f, parts[2].transform.position.Z, 3);
    }

    [Fact]
    public void One_part_stays_on_the_anchor_and_no_parts_survive_a_press()
    {
        var (s, snake, parts) = Chain(1, 10);
        using var _ = s;
        s.Frames(3);
        Assert.Equal(Vector3.Zero, parts[0].transform.position);
        // A single part has no links to share the distance, so this guards against a division by
        // zero reaching the direction.
        Assert.True(GameMath.IsFinite(snake.direction));

        var (e, empty, _) = Chain(0, 10);
        using var emptyScope = e;
        // The press is what reaches for the last part, and here there is none.
        e.input.SetPointer(new Vector2(100, 100), true);
        e.Frames(2);
        Assert.True(empty.isActiveAndEnabled);
    }

    [Fact]
    public void A_level_preparation_shows_the_chain_and_puts_its_end_on_the_anchor()
    {
        var (s, snake, parts) = Chain(3, 50);
        using var _ = s;
        s.Frames(2);
        // Hidden first, so that being active afterwards can only come from the preparation. No
        // frame runs after it, so the end part is seen on the anchor before it trails out.
        snake.allParts.SetActive(false);
        s.scene.RaisePrepare();
        Assert.True(snake.allParts.activeSelf);
        Assert.Equal(Vector3.Zero, parts[2].transform.position);
    }
}

/*
 * Checks that a transform's world placement follows from its own local values and those of its
 * ancestors. Pair builds a parent that is moved, turned and doubled in size, so a swapped axis, a
 * missed scale or turns taken in the wrong order each give different numbers. Tests that call it
 * take over the scene and dispose of it with a using declaration. The last test builds a longer
 * chain instead, reads its placements once, makes one change, and compares what the transforms
 * report with values multiplied up the parents from local ones.
 */
namespace StorageRunner.Tests;

public class TransformTests
{
    /// <summary>
    /// The same turn takes +x to −z, which many of the expected positions rest on.
    /// </summary>
    private static readonly Quaternion Yaw90 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // +z turns to +x
    private static readonly Quaternion Pitch90 = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); // +z turns to −y

    // Parent at (1, 2, 3), turned 90° about y, scaled 2; child one unit along the parent's x.
    private static (Scene s, Transform parent, Transform child) Pair()
    {
        var s = new Scene();
        var p = s.CreateObject("P").transform;
        p.localPosition = new Vector3(1, 2, 3);
        p.localRotation = Yaw90;
        p.localScale = new Vector3(2, 2, 2);
        var c = s.CreateObject("C", p).transform;
        c.localPosition = new Vector3(1, 0, 0);
        return (s, p, c);
    }

    [Fact]
    public void ChildWorldPlacementFollowsTheParent()
    {
        var (s, p, c) = Pair();
        using var _ = s;
        // The child's x of 1 is doubled to 2, turned to (0, 0, −2) and added to (1, 2, 3).
        Kit.Near(new Vector3(1, 2, 1), c.position);
        Kit.Near(new Vector3(1, 0, 0), p.forward);
        Kit.Near(new Vector3(2, 2, 2), c.lossyScale);

        c.localRotation = Pitch90;
        Kit.Near(new Vector3(0, -1, 0), c.forward); // the child's turn first, then the parent's
        // The pitch leaves +x alone, so this is the parent's yaw by itself.
        Kit.Near(new Vector3(0, 0, -1), c.right);

        c.position = new Vector3(1, 2, 7);
        // Setting a world position works back through the parent: the offset (0, 0, 4) turns back
        // to (−4, 0, 0) and is halved.
        Kit.Near(new Vector3(-2, 0, 0), c.localPosition);
        Kit.Near(new Vector3(1, 2, 7), c.position);
        c.rotation = Quaternion.Identity;
        Kit.Near(Vector3.UnitZ, c.forward);
    }

    [Fact]
    public void PointsAndDirectionsConvertBothWays()
    {
        var (s, p, _) = Pair();
        using var __ = s;
        // Scale, turn, then move: (1, 1, 0) becomes (2, 2, 0), then (0, 2, −2), then (1, 4, 1).
        Kit.Near(new Vector3(1, 4, 1), p.TransformPoint(new Vector3(1, 1, 0)));
        Kit.Near(new Vector3(1, 1, 0), p.InverseTransformPoint(new Vector3(1, 4, 1)));
        // Directions take the turn only, so the length stays 1 under a parent of scale 2.
        Kit.Near(new Vector3(1, 0, 0), p.TransformDirection(Vector3.UnitZ));
        Kit.Near(Vector3.UnitZ, p.InverseTransformDirection(new Vector3(1, 0, 0)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParentKeepsTheWorldPlacementOrTheLocalValues(bool keepWorld)
    {
        var (s, p, _) = Pair();
        using var __ = s;
        var o = s.CreateObject("O").transform;
        o.localPosition = new Vector3(5, 0, 0);
        o.localRotation = Pitch90;
        o.SetParent(p, keepWorld);
        Assert.Same(p, o.parent);
        // The scene's roots hold parentless objects, so gaining a parent must take the object off
        // that list.
        Assert.DoesNotContain(o.sceneObject, s.roots);
        if (keepWorld)
        {
            Kit.Near(new Vector3(5, 0, 0), o.position);
            Kit.Near(new Vector3(0, -1, 0), o.forward);
            // A world scale of 1 under a doubled parent means the local scale had to become a
            // half.
            Kit.Near(Vector3.One, o.lossyScale);
        }
        else
        {
            Kit.Near(new Vector3(5, 0, 0), o.localPosition);
            // The kept local x of 5 is doubled to 10 and turned to −z, so z is 3 − 10.
            Kit.Near(new Vector3(1, 2, -7), o.position);
        }

        o.SetParent(null, keepWorld);
        Assert.Null(o.parent);
        Assert.Contains(o.sceneObject, s.roots);
    }

    [Fact]
    public void AnObjectCannotBecomeAChildOfItsOwnDescendant()
    {
        var (s, p, c) = Pair();
        using var _ = s;
        // A loop of parents would leave any walk up the chain, such as FromScratch, without an
        // end.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(c));
        // The refusal has to come before any link is changed.
        Assert.Null(p.parent);
    }

    [Fact]
    public void SiblingOrderMoves()
    {
        using var s = new Scene();
        var root = s.CreateObject("R");
        var a = root.CreateChild("a").transform;
        var b = root.CreateChild("b").transform;
        var c = root.CreateChild("c").transform;
        c.SetAsFirstSibling();
        // New children are added at the end, so the order was a, b, c before this move.
        Assert.Equal([c, a, b], root.transform.children);
        Assert.Equal(0, c.GetSiblingIndex());
        Assert.Same(c, root.transform.GetChild(0));
        c.SetAsLastSibling();
        a.SetSiblingIndex(1);
        // With c last again the order is a, b, c; a is taken out and put back at index 1, behind
        // b.
        Assert.Equal([b, a, c], root.transform.children);
    }

    /// <summary>
    /// No target lies straight above or below its start, where world up could not settle which way
    /// right points.
    /// </summary>
    public static TheoryData<Vector3, Vector3> LookTargets => new()
    {
        { Vector3.Zero, new Vector3(0, 0, 10) },
        { Vector3.Zero, new Vector3(-3, 0, 0) },
        { new Vector3(1, 1, 1), new Vector3(4, 5, 1) },
        { new Vector3(0, 2, 0), new Vector3(0, 0, -5) },
    };

    [Theory]
    [MemberData(nameof(LookTargets))]
    public void LookAtPointsForwardAtTheTargetAndKeepsUpUpward(Vector3 from, Vector3 target)
    {
        var (s, p, c) = Pair();
        using var _ = s;
        // The child sits under the turned, doubled parent, so LookAt must allow for the parent's
        // turn to aim in world space.
        c.position = from;
        c.LookAt(target);
        Kit.Near(Vector3.Normalize(target - from), c.forward);
        Assert.True(c.up.Y >= -1e-4f, $"up turned over: {c.up}");
        // A right axis that stays level means the view has no roll, however steeply it looks up or
        // down.
        Assert.True(MathF.Abs(Vector3.Dot(c.right, Vector3.UnitY)) < 1e-4f, $"rolled: right is {c.right}");
        Kit.Near(from, c.position);
    }

    /// <summary>The world placement worked out from scratch, for comparing with what a transform keeps.</summary>
    private static Matrix4x4 FromScratch(Transform t) => t.parent is null ? t.localMatrix : t.localMatrix * FromScratch(t.parent);

    /// <summary>
    /// Each name needs its case in the switch below, which changes nothing for a name it does not
    /// know.
    /// </summary>
    public static TheoryData<string> Changes() => ["move root", "turn middle", "scale root", "move leaf", "reparent middle", "unparent middle", "new parent for root", "copy of the chain"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_above_an_object_reaches_its_kept_world_placement(string change)
    {
        using var s = new Scene();
        var root = s.CreateObject("root").transform;
        var middle = s.CreateObject("middle", root).transform;
        var leaf = s.CreateObject("leaf", middle).transform;
        var other = s.CreateObject("other").transform;
        other.localPosition = new Vector3(-4, 1, 2);
        other.localRotation = Pitch90;
        root.localPosition = new Vector3(1, 2, 3);
        middle.localPosition = new Vector3(0, 1, 0);
        middle.localRotation = Yaw90;
        leaf.localPosition = new Vector3(0, 0, 2);
        leaf.localScale = new Vector3(1, 3, 1);
        // read everything once, so each keeps a placement that the change must make stale
        foreach (var t in new[] { root, middle, leaf, other }) _ = (t.position, t.rotation, t.lossyScale, t.worldToLocalMatrix);

        var checkedLeaf = leaf;
        switch (change)
        {
            case "move root": root.position = new Vector3(5, 0, -1); break;
            case "turn middle": middle.Rotate(new Vector3(0, 0, 30)); break;
            case "scale root": root.localScale = new Vector3(2, 1, 0.5f); break;
            case "move leaf": leaf.localPosition = new Vector3(3, 0, 0); break;
            // Keeping the local values makes the world placement jump, so a placement kept from
            // the old parent would show.
            case "reparent middle": middle.SetParent(other, worldPositionStays: false); break;
            case "unparent middle": middle.SetParent(null, worldPositionStays: false); break;
            case "new parent for root": root.SetParent(other, worldPositionStays: false); break;
            case "copy of the chain":
                var copy = s.Spawn(root.sceneObject, other);
                // The copy mirrors the chain, so its leaf is the first child of its first child.
                checkedLeaf = copy.transform.GetChild(0).GetChild(0);
                break;
        }

        // Goes on up to the topmost parent, so the changed object and those above it are checked
        // as well as the leaf.
        for (var t = checkedLeaf; t is not null; t = t.parent)
        {
            var expected = FromScratch(t);
            Vector3 scale = Vector3.One;
            var turn = Quaternion.Identity;
            for (var u = t; u is not null; u = u.parent)
            {
                // World scale is expected as the plain product per axis, not as the matrix's
                // stretch. After "scale root" the leaf's is (2, 3, 0.5), though the middle's yaw
                // makes the matrix stretch the leaf's x by 0.5.
                scale *= u.localScale;
                // Concatenate applies its first argument first, so the inner turn comes before the
                // parent's.
                turn = Quaternion.Concatenate(turn, u.localRotation);
            }
            Kit.Near(expected.Translation, t.position, 1e-4f);
            Kit.Near(scale, t.lossyScale, 1e-4f);
            // A quaternion and its negative are the same turn, hence the absolute value.
            Assert.True(MathF.Abs(Quaternion.Dot(turn, t.rotation)) > 0.9999f, $"{t.name} turned wrong after '{change}'");
            Kit.Near(Vector3.Transform(Vector3.One, expected), t.TransformPoint(Vector3.One), 1e-4f);
            Kit.Near(Vector3.One, t.InverseTransformPoint(Vector3.Transform(Vector3.One, expected)), 1e-4f);
        }
    }
}

namespace StorageRunner.Tests;

public sealed class RagdollTests
{
    private sealed record Figure(BareScene s, RagdollActivator activator, SceneObject sitting, List<Transform> posed, SceneObject ragdoll);

    /// <summary>A posed figure with three bones turned 10°, 20°, 30°; a ragdoll template with the given number of bones.</summary>
    private static Figure Build(int ragdollBones)
    {
        var s = new BareScene();
        var sitting = s.Object("Sitting", new Vector3(3, 0, 7));
        var posed = new List<Transform>();
        for (int i = 0; i < 3; i++)
        {
            var bone = s.Object("Bone" + i, parent: sitting.transform);
            bone.transform.rotation = GameMath.Euler(10 * (i + 1), 0, 0);
            posed.Add(bone.transform);
        }
        var template = s.scene.CreateTemplate("Ragdoll");
        var bones = template.AddComponent<RagdollBones>();
        for (int i = 0; i < ragdollBones; i++)
        {
            var bone = s.scene.CreateObject("Limb" + i, template.transform);
            bone.AddComponent<RigidBody>();
            bone.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.5f, 0.2f);
            bones.bones.Add(bone.transform);
        }
        var a = s.Object("Ragdolls").AddComponent<RagdollActivator>();
        a.Ragdoll = template;
        a.sittingCharacter = sitting;
        a.normalBones = posed;
        return new Figure(s, a, sitting, posed, template);
    }

    // the ragdolls shown; hidden counts the one kept ready for the next loss too
    private static int Ragdolls(Scene scene, bool hidden = false)
    {
        var found = new List<RagdollBones>();
        scene.FindObjectsOfType(found, includeInactive: true);
        return found.Count(b => !b.sceneObject.isTemplate && b.isAlive && (hidden || b.sceneObject.activeInHierarchy));
    }

    [Fact]
    public void A_loss_swaps_the_posed_figure_for_one_ragdoll_in_its_pose_and_a_preparation_swaps_back()
    {
        var f = Build(3);
        using var _ = f.s;
        f.s.Frames(1);
        f.s.scene.RaiseFail();
        f.s.scene.RaiseFail(); // a second loss event in the level spawns nothing more
        f.s.Frames(1);
        Assert.Equal(1, Ragdolls(f.s.scene));
        Assert.False(f.sitting.activeSelf);
        var copy = f.activator.tmpRagdoll!;
        Assert.True(copy.activeInHierarchy);
        Assert.Equal(new Vector3(3, 0, 7), copy.transform.position);
        for (int i = 0; i < 3; i++)
            Assert.True(GameMath.Angle(f.posed[i].rotation, f.activator.tmpBones!.bones[i].rotation) < 2f, $"bone {i}");

        f.s.scene.RaisePrepare();
        f.s.Frames(1);
        Assert.Equal(0, Ragdolls(f.s.scene));
        Assert.True(f.sitting.activeSelf);
        Assert.False(f.activator.spawned);

        f.s.scene.RaiseFail(); // the next level's loss collapses it again
        f.s.Frames(1);
        Assert.Equal(1, Ragdolls(f.s.scene));

        // level after level, the copies do not pile up: the one shown and at most one kept ready
        for (int level = 0; level < 5; level++)
        {
            f.s.scene.RaisePrepare();
            f.s.Frames(1);
            f.s.scene.RaiseFail();
            f.s.Frames(1);
        }
        Assert.Equal(1, Ragdolls(f.s.scene));
        Assert.InRange(Ragdolls(f.s.scene, hidden: true), 1, 2);
    }

    [Theory]
    [InlineData(2)] // shorter: takes the first entries of the pose
    [InlineData(5)] // longer: the extra bones keep their own pose
    public void The_pose_is_copied_for_the_bones_both_lists_have(int ragdollBones)
    {
        var f = Build(ragdollBones);
        using var _ = f.s;
        f.activator.ActivateRagdoll();
        var bones = f.activator.tmpBones!.bones;
        Assert.Equal(3, f.activator.rotations.Length);
        for (int i = 0; i < bones.Count; i++)
        {
            var expected = i < 3 ? f.posed[i].rotation : Quaternion.Identity;
            Assert.True(GameMath.Angle(expected, bones[i].rotation) < 0.01f, $"bone {i}");
        }
    }

    [Fact]
    public void A_second_activator_removes_itself_and_leaves_its_object_alone()
    {
        var f = Build(3);
        using var _ = f.s;
        using var current = f.s.scene.MakeCurrent();
        var other = f.s.Object("Bench");
        other.AddComponent<MeshRenderer>();
        var second = other.AddComponent<RagdollActivator>();
        f.s.Frames(1);
        Assert.Same(f.activator, RagdollActivator.Instance);
        Assert.False(second.isAlive);
        Assert.True(other.isAlive && other.activeSelf);
        Assert.NotNull(other.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void A_fake_ragdoll_starts_falling_at_once()
    {
        var f = Build(3);
        using var _ = f.s;
        var fake = f.s.scene.CreateTemplate("Fake");
        fake.AddComponent<RigidBody>();
        fake.AddComponent<BoxCollider>();
        f.activator.fallingFakeRagdoll = fake;
        PhysicsWorld.Of(f.s.scene).gravity = new Vector3(0, -4, 0);
        // called from outside its scene while another one is being run: it falls by its own scene's gravity
        using (var other = new Scene())
        using (other.MakeCurrent()) f.activator.FakeRagdoll();
        var body = f.activator.tmpRagdoll!.GetComponent<RigidBody>()!;
        Assert.Equal(new Vector3(0, -4, 0), body.velocity);
        Assert.False(f.sitting.activeSelf);
        Assert.False(f.activator.spawned);
    }
}

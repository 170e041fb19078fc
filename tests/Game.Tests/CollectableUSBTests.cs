/*
 * Checks what AddCollectableStuff sets up on a hand-built block: its renderers get a Deformable
 * that lists the block's one magnet and nothing else, the StackMerge gets the same magnet, and a
 * box collider gets a body. One test starts with a magnet and a Deformable already there, the
 * other with neither, and both look at the block after a single call.
 */
namespace StorageRunner.Tests;

public sealed class CollectableUSBTests
{
    /// <summary>
    /// The child has a renderer with a mesh but no Deformable, so one found on it later was added
    /// by the call under test.
    /// </summary>
    private static MeshRenderer Mesh(SceneObject parent, string name)
    {
        var r = parent.CreateChild(name).AddComponent<MeshRenderer>();
        r.mesh = MeshBuilder.Box("Box", Vector3.One);
        r.sharedMaterial = new Material(name, Color.White);
        return r;
    }

    [Fact]
    public void A_block_with_hosts_keeps_them_with_only_its_one_magnet_and_its_merge_gets_the_magnet()
    {
        using var scene = new Scene();
        var block = scene.CreateObject("Block");
        var own = block.AddComponent<MeshRenderer>();
        own.mesh = MeshBuilder.Box("Box", Vector3.One);
        var hosted = Mesh(block, "Hosted");
        var host = hosted.sceneObject.AddComponent<Deformable>();
        var bend = hosted.sceneObject.AddComponent<BendModifier>();
        // The host starts with another modifier in its list. After the call the list must hold the
        // magnet alone, so the bend has to be gone.
        host.modifiers.Add(bend);
        var plain = Mesh(block, "Plain");
        var magnet = block.CreateChild("Magnet").AddComponent<MagnetModifier>();
        // Turned off beforehand, so the check below shows that the call enables a magnet it finds.
        magnet.enabled = false;
        block.CreateChild("Box").AddComponent<BoxCollider>();
        var merge = block.CreateChild("Merge").AddComponent<StackMerge>();
        var usb = block.AddComponent<CollectableUSB>();

        usb.AddCollectableStuff();

        // The Deformable already there is kept and reused, so references to it stay valid.
        Assert.Same(host, hosted.GetComponent<Deformable>());
        foreach (var r in new[] { own, hosted, plain })
            Assert.Equal([magnet], r.GetComponent<Deformable>()!.modifiers);
        Assert.True(magnet.enabled);
        Assert.Single(block.GetComponentsInChildren<MagnetModifier>());
        Assert.Same(magnet, merge.magnet);
        // no box on the block itself: the first box below gets the body
        Assert.Null(block.GetComponent<RigidBody>());
        Assert.NotNull(block.transform.Find("Box")!.sceneObject.GetComponent<RigidBody>());
    }

    [Fact]
    public void A_block_without_a_magnet_gets_a_child_with_one_and_its_own_box_gets_a_body_once()
    {
        using var scene = new Scene();
        var block = scene.CreateObject("Block");
        block.AddComponent<BoxCollider>();
        // The body is in place before the call, which must find it and not add another.
        var body = block.AddComponent<RigidBody>();
        var mesh = Mesh(block, "Mesh");
        var merge = block.AddComponent<StackMerge>();
        var usb = block.AddComponent<CollectableUSB>();

        usb.AddCollectableStuff();

        var magnets = block.GetComponentsInChildren<MagnetModifier>();
        var magnet = Assert.Single(magnets);
        // The new magnet sits on a direct child, not on the block itself.
        Assert.NotSame(block, magnet.sceneObject);
        Assert.Same(block.transform, magnet.transform.parent);
        Assert.Equal([magnet], mesh.GetComponent<Deformable>()!.modifiers);
        Assert.Same(magnet, merge.magnet);
        // Collecting the whole list shows a duplicate, which fetching a single component would
        // hide.
        var bodies = new List<RigidBody>();
        block.GetComponents(bodies);
        Assert.Same(body, Assert.Single(bodies));
    }
}

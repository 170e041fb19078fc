/*
 * Points every mesh under the block at one shared magnet modifier, makes sure a box collider has a
 * rigid body beside it, and hands the same magnet to the merge components.
 */
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Readies a collectable storage block to be merged like a stack-up piece: every mesh on one magnet, a body on its box.</summary>
public sealed class CollectableUSB : Behaviour
{
    public void AddCollectableStuff()
    {
        // True takes in inactive children, so hidden meshes are prepared as well.
        var renderers = GetComponentsInChildren<MeshRenderer>(true);
        var magnet = GetComponentInChildren<MagnetModifier>(true);
        if (magnet is null)
        {
            var holder = sceneObject.CreateChild("Magnet");
            magnet = holder.AddComponent<MagnetModifier>();
        }
        magnet.enabled = true;
        foreach (var r in renderers)
        {
            var host = r.GetComponent<Deformable>();
            // Emptying the list first leaves the magnet as the only modifier, even when this runs
            // again.
            if (host is not null) host.modifiers.Clear();
            else host = r.sceneObject.AddComponent<Deformable>();
            host.modifiers.Add(magnet);
        }

        // A box on the block itself takes precedence; a child's box is used only when there is
        // none here.
        if (GetComponent<BoxCollider>() is not null)
        {
            if (GetComponent<RigidBody>() is null) sceneObject.AddComponent<RigidBody>();
        }
        else if (GetComponentInChildren<BoxCollider>(true) is { } box && box.GetComponent<RigidBody>() is null)
        {
            box.sceneObject.AddComponent<RigidBody>();
        }

        if (GetComponentInChildren<StackMerge>(true) is { } merge) merge.magnet = magnet;
        if (GetComponent<StackMerge>() is { } own) own.magnet = magnet;
    }
}

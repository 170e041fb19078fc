using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Switches its object off when something of the given layers enters its volume.</summary>
public sealed class RemoveOnContact : Behaviour
{
    public LayerMask collisionLayer;

    protected override void OnTriggerEnter(Collider other)
    {
        if (collisionLayer.Contains(other.sceneObject.layer)) sceneObject.SetActive(false);
    }
}

using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// The launcher showcase's own count of what crossed its border in this volley. The border starts its count over
/// when a volley is complete, so its figure alone would read "0" right after every full volley.
/// </summary>
internal sealed class BorderTally : Behaviour
{
    public Border border = null!;
    public int crossed;

    // put before the border on its object, so it still sees the projectile's layer before the border clears it
    protected override void OnTriggerEnter(Collider other)
    {
        if (border.objectLayer.Contains(other.sceneObject.layer)) crossed++;
    }
}

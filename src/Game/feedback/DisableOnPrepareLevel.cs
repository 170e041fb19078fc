using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Hides its object when the next level is being prepared.</summary>
public sealed class DisableOnPrepareLevel : Behaviour
{

    protected override void Awake() => Listen(GameManager.OnPrepareLevel, Disable);

    private void Disable() => sceneObject.SetActive(false);
}

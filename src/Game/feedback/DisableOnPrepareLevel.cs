using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Hides its object when the next level is being prepared.</summary>
public sealed class DisableOnPrepareLevel : Behaviour
{
    // made once: joining and leaving at every level allocates nothing
    private GameDelegate? _disable;

    protected override void OnEnable() => GameManager.OnPrepareLevel += _disable ??= Disable;
    protected override void OnDisable() => GameManager.OnPrepareLevel -= _disable;

    private void Disable() => sceneObject.SetActive(false);
}

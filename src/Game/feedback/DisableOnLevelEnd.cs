using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Hides its object when a level ends.</summary>
public sealed class DisableOnLevelEnd : Behaviour
{
    // made once: joining and leaving at every level allocates nothing
    private GameDelegate? _levelEnd;

    protected override void OnEnable() => GameManager.OnLevelEnd += _levelEnd ??= LevelEnd;
    protected override void OnDisable() => GameManager.OnLevelEnd -= _levelEnd;

    private void LevelEnd() => sceneObject.SetActive(false);
}

using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Hides its object when a level ends.</summary>
public sealed class DisableOnLevelEnd : Behaviour
{
    protected override void OnEnable() => GameManager.OnLevelEnd += LevelEnd;
    protected override void OnDisable() => GameManager.OnLevelEnd -= LevelEnd;

    private void LevelEnd() => sceneObject.SetActive(false);
}

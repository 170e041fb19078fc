using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Hides its object when a level ends.</summary>
public sealed class DisableOnLevelEnd : Behaviour
{

    protected override void Awake() => Listen(GameManager.OnLevelEnd, LevelEnd);

    private void LevelEnd() => sceneObject.SetActive(false);
}

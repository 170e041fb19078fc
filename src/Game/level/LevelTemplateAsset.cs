using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>One level look: its scenery and its fog, which also colours the sky.</summary>
public sealed class LevelTemplateAsset
{
    public SceneObject? levelTemplate;
    public bool fog;
    public Color fogColor = Color.White;
    public int fogStartDistance = 200;
    public int fogEndDistance = 2000;
}

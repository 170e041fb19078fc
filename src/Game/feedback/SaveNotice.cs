using System.Numerics;
using StorageRunner.Engine;
using static StorageRunner.Game.UiBuilder;

namespace StorageRunner.Game;

/// <summary>
/// A band across the foot of the screen while the progress cannot be written (a full disk, a folder that cannot be
/// written): the player knows a win is not kept yet. It goes with the next write that lands.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    public const string Caption = "Progress cannot be saved";
    public const string Hint = "the disk may be full or read-only";

    public SceneObject band = null!;

    protected override void Update()
    {
        bool trouble = scene.services.prefs.writeProblem is not null;
        if (band.activeSelf != trouble) band.SetActive(trouble);
    }

    /// <summary>Its own layer above every page, hidden until a write fails.</summary>
    internal static SaveNotice Build(Scene scene)
    {
        var canvas = CanvasRoot(scene, "SaveNoticeCanvas", 20);
        var band = Picture(canvas, "Band", Bottom, new Vector2(0, 120), new Vector2(980, 150), GameScene.Fail, cornerRadius: 36).sceneObject;
        Label(band, "Caption", Caption, Top, new Vector2(0, -50), new Vector2(940, 70), 54, Color.White, bold: true);
        Label(band, "Hint", Hint, Bottom, new Vector2(0, 42), new Vector2(940, 50), 38, Color.White);
        band.SetActive(false);
        var notice = canvas.AddComponent<SaveNotice>();
        notice.band = band;
        return notice;
    }
}

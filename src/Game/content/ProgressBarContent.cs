using System.Numerics;
using StorageRunner.Engine;
using static StorageRunner.Game.UiBuilder;

namespace StorageRunner.Game;

/// <summary>Wires the play page's progress bar: its fill follows the stick to the finish, its ends show the level numbers.</summary>
public static class ProgressBarContent
{
    public const float NumberSize = 52f;

    public static UpdateProgressBar Build(Scene scene, GameSceneObjects ui, Image fill, Image currentMark, Image nextMark)
    {
        // on an object that is always there, so a level's preparation empties the bar even while the page is hidden
        var o = scene.CreateObject("ProgressBar");
        var bar = o.AddComponent<UpdateProgressBar>();
        bar.progressFillbar = fill;
        bar.playerCharacter = ui.run.stick.transform;
        var numbers = o.AddComponent<ProgressLevelNumbers>();
        numbers.player = ui.player;
        numbers.current = Label(currentMark.sceneObject, "Number", "1", Center, Vector2.Zero, new Vector2(96, 80), NumberSize, Color.White, bold: true);
        numbers.next = Label(nextMark.sceneObject, "Number", "2", Center, Vector2.Zero, new Vector2(96, 80), NumberSize, Color.White, bold: true);
        return bar;
    }
}

using System.Numerics;
using StorageRunner.Engine;
using StorageRunner.Game;

namespace StorageRunner.Desktop;

/// <summary>Where the gamepad's A taps in the game: the prompt, or the page's main button while one shows (the shop's Back); in play it only jumps.</summary>
public static class PadTarget
{
    public static Vector2? For(GameSceneObjects objects, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(objects);
        ArgumentNullException.ThrowIfNull(scene);
        // the shop's cards want a pointer: A leaves the shop
        if (objects.shop.page.isOpen) return Point(objects.shop.backButton.sceneObject, scene, null);
        // low on the screen, where the prompt's caption sits
        if (objects.tapToPlay.activeInHierarchy) return Point(objects.tapToPlay, scene, new Vector2(540, 330));
        if (objects.nextButton.isActiveAndEnabled) return Point(objects.nextButton.sceneObject, scene, null);
        if (objects.playAgainButton.isActiveAndEnabled) return Point(objects.playAgainButton.sceneObject, scene, null);
        return null;
    }

    private static Vector2 Point(SceneObject element, Scene scene, Vector2? canvasPoint)
    {
        var rect = element.GetComponent<RectTransform>()!;
        var canvas = rect.FindCanvas()!;
        return canvas.CanvasToScreen(canvasPoint ?? rect.CanvasRect().center, scene.services.screen);
    }
}

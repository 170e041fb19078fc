/*
 * Lays the common ground of a showcase scene and offers small helpers for filling it. Begin sets
 * up the camera, floor, game manager and canvas in turn, then hands them back in a ShowcaseStage
 * so the caller can add its own pieces. Play does not start inside Begin: a StartPlaying component
 * switches the manager over in its first Update. The other helpers keep no state between calls.
 */
using System.Numerics;
using StorageRunner.Engine;
using static StorageRunner.Game.UiBuilder;

namespace StorageRunner.Game;

/// <summary>What every showcase scene stands on: a camera, a floor, a game manager in play, a caption and a back button.</summary>
public sealed class ShowcaseStage
{
    public required GameManager manager;
    public required Player player;
    public required Camera camera;
    public required SceneObject canvas;
    public required SceneObject floor;
    public required Button back;
}

internal static class ShowcaseKit
{
    public const int Ground = Layers.Ground;
    public const int Projectile = 20;
    public const int Props = 21;

    public static readonly Color Floor = Color.FromRgb(214, 218, 236);
    public static readonly Color Caption = Color.FromRgb(34, 40, 64);

    /// <summary>
    /// Call it once per scene, since a second call would add another camera, floor, manager and
    /// canvas. floorSize.Y is the depth along z, and shots becomes the player's amountOfShots.
    /// </summary>
    public static ShowcaseStage Begin(Scene scene, string title, Vector3 cameraAt, Vector3 lookAt, Vector2 floorSize, int shots = 1)
    {
        Layers.Register();

        var settings = scene.renderSettings;
        settings.fog = false;

        var camObject = scene.CreateObject("Main Camera");
        camObject.tag = "MainCamera";
        // The position comes first because LookAt works out the rotation from where the camera
        // stands.
        camObject.transform.position = cameraAt;
        camObject.transform.LookAt(lookAt);
        var camera = camObject.AddComponent<Camera>();
        camera.backgroundColor = GameScene.Sky;

        var floor = scene.CreateObject("Floor");
        floor.layer = Ground;
        // The slab is 1 thick, so its centre at -0.5 puts the top at -0.5 + 0.5 = 0, and pieces
        // can be placed with y = 0 as floor level.
        floor.transform.position = new Vector3(0, -0.5f, 0);
        var fc = floor.AddComponent<BoxCollider>();
        fc.size = new Vector3(floorSize.X, 1, floorSize.Y);
        RunnerContent.Box(floor, "Top", Vector3.Zero, new Vector3(floorSize.X, 1, floorSize.Y), new Material("Floor", Floor));

        var (manager, player) = Manager(scene, shots);

        var canvas = CanvasRoot(scene, "ShowcaseCanvas", 20);
        Label(canvas, "Title", title, Top, new Vector2(80, -90), new Vector2(860, 110), 64, Color.White, bold: true, shadow: true);
        var back = TextButton(canvas, "Back", "Back", TopLeft, new Vector2(120, -90), new Vector2(200, 100), GameScene.Retry);
        // The action is looked up at the press, so Showcases.OnBack may be called after Begin;
        // with none set, a press does nothing.
        back.onClick.AddListener(() => Showcases.BackPressed(scene));

        return new ShowcaseStage { manager = manager, player = player, camera = camera, canvas = canvas, floor = floor, back = back };
    }

    /// <summary>A game manager without pages, put into play on the first frame so the components work.</summary>
    private static (GameManager, Player) Manager(Scene scene, int shots)
    {
        var o = scene.CreateObject("GameManager");
        var player = o.AddComponent<Player>();
        player.level = 1;
        player.amountOfShots = shots;
        var gm = o.AddComponent<GameManager>();
        gm.player = player;
        // StartPlaying uses manager in its first Update and then disables itself, so the field
        // must be set before that.
        o.AddComponent<StartPlaying>().manager = gm;
        return (gm, player);
    }

    public static Material Mat(string name, Color c) => new(name, c);

    /// <summary>The skin the player chose in the game's shop: a showcase's stick wears it too.</summary>
    public static StickSkin WornSkin(Scene scene) => StickSkins.At(SkinShop.StoredWorn(scene.services.prefs));

    /// <summary>
    /// Box does the placing and takes size before the mesh is swapped, so the new mesh gets no
    /// scaling of its own here.
    /// </summary>
    public static MeshRenderer Shape(SceneObject parent, string name, Mesh mesh, Vector3 localPosition, Vector3 size, Material material)
    {
        var r = RunnerContent.Box(parent, name, localPosition, size, material);
        r.mesh = mesh;
        return r;
    }

    /// <summary>A label floating in the scene above a piece.</summary>
    public static WorldText Tag(Scene scene, string text, Vector3 at, float size = 0.45f)
    {
        var o = scene.CreateObject("Label " + text);
        o.transform.position = at;
        var t = o.AddComponent<WorldText>();
        t.text = text;
        t.size = size;
        return t;
    }
}

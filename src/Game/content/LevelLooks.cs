using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The level looks: scenery along the track and a fog that also colours the sky, cycling with the level number.</summary>
public static class LevelLooks
{
    // Tuning of the looks, in one place.
    public const int FogStart = 35; // measured in the window: the finish arch shows from the start, the far scenery melts into the sky
    public const int FogEnd = 90;
    public const float SceneryFrom = -20f;
    public const float SceneryTo = RunnerContent.LevelReach; // generated levels run far past the test track's finish
    public const float TowerStep = 7.5f;

    /// <summary>One look's colours and the shape of its towers.</summary>
    public sealed record Look(string name, Color fog, Color ground, Color[] towers, Color lights, float minHeight, float maxHeight, float minWidth, float maxWidth, int seed);

    public static readonly Look[] All =
    [
        new("ServerFarm", GameScene.Sky, Color.FromRgb(132, 214, 160),
            [Color.FromRgb(126, 140, 235), Color.FromRgb(255, 168, 120), Color.FromRgb(120, 206, 232), Color.FromRgb(250, 214, 110), Color.FromRgb(190, 150, 240)],
            Color.FromRgb(255, 250, 220), 2.5f, 7f, 1.6f, 2.6f, 7),
        new("Sunset", Color.FromRgb(250, 176, 140), Color.FromRgb(236, 200, 140),
            [Color.FromRgb(230, 120, 90), Color.FromRgb(250, 160, 80), Color.FromRgb(200, 100, 130)],
            Color.FromRgb(255, 236, 180), 1.5f, 4f, 2.4f, 4f, 11),
        new("NightCity", Color.FromRgb(36, 44, 86), Color.FromRgb(44, 52, 90),
            [Color.FromRgb(70, 80, 140), Color.FromRgb(90, 70, 150), Color.FromRgb(50, 100, 150)],
            Color.FromRgb(120, 240, 255), 5f, 12f, 1.8f, 3f, 13),
        new("Glacier", Color.FromRgb(214, 236, 248), Color.FromRgb(240, 246, 252),
            [Color.FromRgb(160, 200, 235), Color.FromRgb(200, 225, 245), Color.FromRgb(130, 170, 220)],
            Color.FromRgb(255, 255, 255), 2f, 5.5f, 1.4f, 2.2f, 17),
    ];

    public static LevelTemplates Build(Scene scene, Camera camera, Player player)
    {
        var looks = new LevelTemplateAsset[All.Length];
        for (int i = 0; i < All.Length; i++)
        {
            looks[i] = new LevelTemplateAsset
            {
                levelTemplate = Scenery(scene, All[i]),
                fog = true,
                fogColor = All[i].fog,
                fogStartDistance = FogStart,
                fogEndDistance = FogEnd,
            };
        }
        var o = scene.CreateObject("LevelTemplates");
        var templates = o.AddComponent<LevelTemplates>();
        templates.mainCam = camera;
        templates.player = player;
        templates.levelTemplates = looks;
        return templates;
    }

    /// <summary>A look's scenery: the ground beside the track and towers along both sides, the same from a fixed seed.</summary>
    private static SceneObject Scenery(Scene scene, Look look)
    {
        var t = scene.CreateTemplate("Scenery" + look.name);
        float length = SceneryTo - SceneryFrom + 100;
        RunnerContent.Box(t, "Ground", new Vector3(0, RunnerContent.TrackTop - 2.5f, (SceneryFrom + SceneryTo) / 2), new Vector3(160, 0.2f, length),
            new Material(look.name + "Ground", look.ground));
        var random = new GameRandom(look.seed);
        var light = new Material(look.name + "Lights", look.lights);
        var colours = new Material[look.towers.Length];
        for (int i = 0; i < colours.Length; i++) colours[i] = new Material(look.name + "Tower", look.towers[i]);
        for (float z = SceneryFrom + 14; z < SceneryTo; z += TowerStep)
            for (int side = -1; side <= 1; side += 2)
            {
                // clear of the stretch's wider road
                float x = side * random.Range(7.5f, 12f);
                float h = random.Range(look.minHeight, look.maxHeight);
                float w = random.Range(look.minWidth, look.maxWidth);
                var colour = colours[random.Range(0, colours.Length)];
                var tower = RunnerContent.Box(t, "Tower", new Vector3(x, RunnerContent.TrackTop - 2.4f + h / 2, z + random.Range(-1.5f, 1.5f)), new Vector3(w, h, w), colour);
                // a lit band on the side that faces the track
                RunnerContent.Box(tower.sceneObject, "Lights", new Vector3(-side * 0.51f, 0.25f, 0), new Vector3(0.02f, 0.08f, 0.7f), light);
            }
        return t;
    }
}

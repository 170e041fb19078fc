/*
 * Checks how LevelTemplates picks a look for the player's level and applies its scenery, fog and
 * sky colour. Most tests use a bare scene holding just a player and a camera; xUnit makes a new
 * instance for each test case, so every case has its own scene, disposed at the end. A test builds
 * its looks, hands them to the component through Looks, then calls Prepare, which sets the level,
 * raises the event and runs a frame. The results are read from the scene's roots, its render
 * settings and the camera. The last test checks the looks of the real game instead.
 */
namespace StorageRunner.Tests;

public sealed class LevelLookTests : IDisposable
{
    private readonly Scene _scene = new();
    private readonly Player _player;
    private readonly Camera _cam;

    public LevelLookTests()
    {
        _player = _scene.CreateObject("Player").AddComponent<Player>();
        _cam = _scene.CreateObject("Camera").AddComponent<Camera>();
    }

    public void Dispose()
    {
        _scene.Dispose();
    }

    private LevelTemplateAsset Look(string name, Color fog, bool withScenery = true, bool fogOn = true)
    {
        SceneObject? t = null;
        if (withScenery)
        {
            // The template gets a position away from the origin, so a test can tell whether the
            // copy kept it.
            t = _scene.CreateTemplate(name);
            t.transform.position = new Vector3(0, -3, 10);
        }
        return new LevelTemplateAsset { levelTemplate = t, fog = fogOn, fogColor = fog, fogStartDistance = 10, fogEndDistance = 50 };
    }

    /// <summary>
    /// The colours differ only in red, which runs from 1 to 4, so a matching colour identifies the
    /// entry that was applied.
    /// </summary>
    private static readonly Color[] Fogs = [Color.FromRgb(1, 0, 0), Color.FromRgb(2, 0, 0), Color.FromRgb(3, 0, 0), Color.FromRgb(4, 0, 0)];

    private LevelTemplates Looks(LevelTemplateAsset[] normal, LevelTemplateAsset[]? tutorial = null)
    {
        var o = _scene.CreateObject("Looks");
        // The object stays inactive until the camera, player and both lists are set, so the
        // component does not become active with empty fields.
        o.SetActive(false);
        var looks = o.AddComponent<LevelTemplates>();
        looks.mainCam = _cam;
        looks.player = _player;
        looks.levelTemplates = normal;
        // Without a tutorial list the component gets an empty one, not null, and the normal list
        // is used.
        looks.tutorialTemplates = tutorial ?? [];
        o.SetActive(true);
        return looks;
    }

    private LevelTemplateAsset[] Four() => [.. Fogs.Select((c, i) => Look("Scenery" + i, c))];

    /// <summary>
    /// Finds scenery by name prefix among the root objects. Templates carry the same names but are
    /// not roots, otherwise the checks for a single scenery would fail with four looks.
    /// </summary>
    private List<SceneObject> Sceneries() => _scene.roots.Where(r => r.name.StartsWith("Scenery", StringComparison.Ordinal)).ToList();

    private void Prepare(int level)
    {
        // The level must be set before the raise, since the look is chosen from it during
        // preparation.
        _player.level = level;
        _scene.RaisePrepare();
        Headless.Run(_scene, 1); // the old scenery goes at the end of the frame
    }

    /// <summary>
    /// The entry is (level - 1) modulo the four looks: level 11 gives 10 modulo 4 = 2. Level 0
    /// would give -1 and is held at the first entry.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(4, 3)]
    [InlineData(5, 0)]
    [InlineData(9, 0)]
    [InlineData(11, 2)]
    [InlineData(0, 0)] // no level before the first
    public void Each_level_takes_its_look_cycling_through_the_list(int level, int entry)
    {
        var looks = Looks(Four());
        // Cleared first, so the check at the end shows that preparing with the normal list sets
        // it.
        _player.tutorialPlayed = false;
        Prepare(level);
        Assert.Equal(entry, looks.x);
        Assert.Equal(4, looks.m);
        var scenery = Assert.Single(Sceneries());
        Assert.Equal("Scenery" + entry, scenery.name);
        Assert.Same(scenery, looks.currentLevel);
        Assert.Equal(new Vector3(0, -3, 10), scenery.transform.position);
        Assert.Null(scenery.transform.parent);
        Assert.True(_scene.renderSettings.fog);
        Assert.Equal(Fogs[entry], _scene.renderSettings.fogColor);
        Assert.Equal(Fogs[entry], _cam.backgroundColor);
        Assert.Equal(10f, _scene.renderSettings.fogStartDistance);
        Assert.Equal(50f, _scene.renderSettings.fogEndDistance);
        Assert.True(_player.tutorialPlayed);
    }

    [Fact]
    public void The_next_preparation_replaces_the_scenery_even_with_the_same_look_and_a_look_without_scenery_leaves_none()
    {
        var plain = Look("None", Fogs[1], withScenery: false, fogOn: false);
        var looks = Looks([Look("Scenery0", Fogs[0]), plain]);
        Prepare(1);
        var first = looks.currentLevel!;
        // With two looks, level 3 lands on entry 0 again, as level 1 did, so the old copy must go
        // and a new one appear although the look is the same.
        Prepare(3);
        Assert.False(first.isAlive);
        Assert.Single(Sceneries());
        Assert.NotSame(first, looks.currentLevel);

        Prepare(2);
        Assert.Empty(Sceneries());
        Assert.Null(looks.currentLevel);
        Assert.False(_scene.renderSettings.fog);
        Assert.Equal(Fogs[1], _cam.backgroundColor); // the sky follows the look with fog off too
        Assert.Equal(Fogs[0], _scene.renderSettings.fogColor); // the fog's own settings stay as they were
    }

    [Fact]
    public void A_filled_tutorial_list_is_used_for_every_level_and_leaves_the_tutorial_flag_alone()
    {
        // The tutorial list has one entry, so levels 1, 2 and 6 all map to it, and its name
        // differs from the four normal ones.
        var tutorial = Look("SceneryTutorial", Fogs[3]);
        var looks = Looks(Four(), [tutorial]);
        _player.tutorialPlayed = false;
        foreach (int level in new[] { 1, 2, 6 })
        {
            Prepare(level);
            Assert.Equal("SceneryTutorial", Assert.Single(Sceneries()).name);
            Assert.Same(looks.tutorialTemplates, looks.useInGameTemplates);
        }
        Assert.False(_player.tutorialPlayed);
    }

    [Fact]
    public void An_empty_list_changes_nothing_even_with_a_tutorial_list()
    {
        // Fog, sky and scenery are set beforehand to values that differ from the tutorial look's,
        // so applying that look would show up in the checks below.
        _scene.renderSettings.fog = true;
        _scene.renderSettings.fogColor = Fogs[2];
        _cam.backgroundColor = Fogs[2];
        var before = _scene.CreateObject("SceneryBefore");
        var looks = Looks([], [Look("SceneryTutorial", Fogs[3])]);
        // Registered as the current scenery, so a preparation that replaced scenery would destroy
        // it.
        looks.currentLevel = before;
        Prepare(3);
        Assert.True(before.isAlive);
        Assert.Equal("SceneryBefore", Assert.Single(Sceneries()).name);
        Assert.Equal(Fogs[2], _scene.renderSettings.fogColor);
        Assert.Equal(Fogs[2], _cam.backgroundColor);
        Assert.Empty(looks.useInGameTemplates);
    }

    [Fact]
    public void The_game_has_at_least_four_looks_with_scenery_and_fog_of_their_own()
    {
        using var f = new GameFixture();
        var looks = f.objects.run.looks;
        Assert.True(looks.levelTemplates.Length >= 4);
        Assert.All(looks.levelTemplates, l => Assert.NotNull(l.levelTemplate));
        // As many distinct colours as looks means that no two looks share a fog colour.
        Assert.Equal(looks.levelTemplates.Length, looks.levelTemplates.Select(l => l.fogColor).Distinct().Count());
        f.Frames();
        // After the fixture's first frames the first look is already applied, and its scenery copy
        // bears the template's name.
        Assert.Equal(looks.levelTemplates[0].fogColor, f.objects.camera.backgroundColor);
        Assert.Equal(looks.levelTemplates[0].levelTemplate!.name, looks.currentLevel!.name);
    }
}

using System.Text;

namespace StorageRunner.Tests;

/// <summary>The main scene with the level builder, on a seeded generator, for building levels and single placements.</summary>
internal sealed class LevelFixture : IDisposable
{
    public readonly GameFixture game;

    public LevelFixture(int level = 1, int seed = 1, int failCounter = 0)
    {
        game = new GameFixture(testTrack: false, seed: seed);
        game.Frames(); // the menu's preparation builds the saved level once
        game.player.level = level;
        game.player.failCounter = failCounter;
    }

    public LevelSpawner spawner => game.objects.level.spawner;
    public GameRandom random => game.scene.services.random;
    public Transform container => spawner.lvlTmp!.transform;

    /// <summary>Builds the player's level afresh.</summary>
    public void Build() => spawner.SpawnLevel();

    /// <summary>An empty level with its bookkeeping set, ready for one placement at the cursor.</summary>
    public void Empty(int maxFree, int possibleFree, float z = 20)
    {
        spawner.SpawnLevel();
        // the opening track piece stays
        for (int i = container.childCount - 1; i >= 0; i--)
        {
            var o = container.GetChild(i).sceneObject;
            if (o.name != "Track" || o.transform.localPosition.Z != -50) game.scene.DestroyImmediate(o);
        }
        spawner.maxFree = maxFree;
        spawner.possibleFree = possibleFree;
        spawner.stackedUp = maxFree;
        spawner.pos = new Vector3(0, 0, z);
    }

    /// <summary>A second generator in the state the shared one is in now, to tell which values the next draws give.</summary>
    public GameRandom Twin()
    {
        // each build starts the shared generator afresh from its track's seed
        var twin = new GameRandom(spawner.trackSeed);
        while (twin.draws < random.draws) twin.NextUInt();
        return twin;
    }

    /// <summary>Draws the shared generator takes while act runs.</summary>
    public int Draws(Action act)
    {
        int before = random.draws;
        act();
        return random.draws - before;
    }

    public static char Kind(SceneObject o)
    {
        if (o.GetComponent<StackMerge>() is not null) return 'S';
        if (o.GetComponent<CheckpointRow>() is { } row) return row.escalator ? 'E' : 'R';
        if (o.GetComponent<CheckPoint>() is not null) return 'P';
        if (o.GetComponent<Meta>() is not null) return 'M';
        if (o.name == "HackerZone") return 'H';
        if (o.name == "Track") return 'T';
        return '?';
    }

    /// <summary>The pieces in the container, in the order they lie along the track.</summary>
    public List<SceneObject> Pieces()
    {
        var list = new List<SceneObject>();
        foreach (var c in container.children) list.Add(c.sceneObject);
        list.Sort((a, b) =>
        {
            int z = a.transform.localPosition.Z.CompareTo(b.transform.localPosition.Z);
            return z != 0 ? z : a.transform.localPosition.X.CompareTo(b.transform.localPosition.X);
        });
        return list;
    }

    public string Layout()
    {
        var sb = new StringBuilder();
        foreach (var p in Pieces()) sb.Append(Kind(p));
        return sb.ToString();
    }

    public List<T> All<T>() where T : Component
    {
        var list = new List<T>();
        foreach (var c in container.children)
            if (c.sceneObject.GetComponent<T>() is { } t) list.Add(t);
        return list;
    }

    public void Dispose() => game.Dispose();
}

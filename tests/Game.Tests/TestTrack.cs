namespace StorageRunner.Tests;

public enum TrackPieceKind { StackUp, DataSource, EscalatorSource, Computer, DownZone, EscalatorDeck }

/// <summary>One piece the test track laid out; its object goes inactive once the stick has used it up.</summary>
public sealed class TrackPiece(TrackPieceKind kind, SceneObject obj)
{
    public TrackPieceKind kind { get; } = kind;
    public SceneObject obj { get; } = obj;
    public Vector3 position => obj.transform.position;

    /// <summary>Still on the track, waiting for the stick.</summary>
    public bool waiting => obj.activeInHierarchy && obj.layer != Layers.Default;

    /// <summary>GB a data source holds or a computer has room for; the segments a stack-up adds, in GB; 0 otherwise.</summary>
    public float amount => obj.GetComponent<DataCheckpoint>()?.dataAmount
        ?? obj.GetComponent<StackMerge>()?.amount * StorageContent.SizeDelta ?? 0f;

    public override string ToString() => $"{kind} at {position}";
}

/// <summary>
/// A hand-built track for tests of the storage loop: on every level preparation it throws away its pieces and lays
/// out fresh copies of the templates under one container, before a finish at a known place.
/// </summary>
public sealed class TestTrack : Behaviour
{
    public StorageTemplates templates = null!;

    /// <summary>The finish with its stretch, laid at the end of the track.</summary>
    public SceneObject? meta;

    /// <summary>The track piece the pieces stand on; the finish cuts it at its line.</summary>
    public SceneObject? road;

    /// <summary>The coin the lines on the track are made of.</summary>
    public SceneObject? coin;

    /// <summary>The lines of coins between the pieces, one holder each.</summary>
    public readonly List<SceneObject> coinLines = new();

    /// <summary>The finish of the track being played.</summary>
    public SceneObject? finish { get; private set; }

    /// <summary>The live pieces, in the order they lie along the track.</summary>
    public readonly List<TrackPiece> pieces = new();

    public SceneObject? container { get; private set; }

    private static float Ground => RunnerContent.TrackTop;
    private static float Plug => RunnerContent.StartPos.Y;

    protected override void Awake() => Listen(GameManager.OnPrepareLevel, Prepare);

    private void Prepare()
    {
        if (container is not null) scene.DestroyImmediate(container);
        pieces.Clear();
        coinLines.Clear();
        container = scene.CreateObject("TestTrackPieces");
        if (road is not null)
        {
            using (scene.Building())
                scene.Spawn(road, container.transform).transform.localPosition = new Vector3(0, Ground, -10);
        }

        // capacity first: 6 GB to start, five pieces of 4 GB
        StackUp(0, 8);
        StackUp(-1.2f, 13);
        StackUp(1.2f, 18);
        StackUp(0, 23);
        StackUp(0, 28);
        DataRow(36, [4, 10, 40], escalator: false);
        DownZone(-1.1f, 46, 2.6f, 2.5f);
        DownZone(1.1f, 53, 2.6f, 2.5f);
        Computer(-1.2f, 63, 12);
        Computer(1.2f, 63, 6);
        DataRow(75, [4, 6, 8], escalator: true);
        Spawn(TrackPieceKind.EscalatorDeck, templates.escalatorDeck, new Vector3(0, Ground + StorageContent.EscalatorRise, 75.6f),
            new Vector3(RunnerContent.LaneHalfWidth * 2 + 1.4f, StorageContent.EscalatorRise, 14f));
        StackUp(0, 97);
        StackUp(-1.2f, 101);
        DataRow(110, [2, 6, 30], escalator: false);
        // coins where the stick runs anyway: before the first row, past the down zones, along the escalator deck
        CoinLine(new Vector3(0, Ground, 30.5f), 3);
        CoinLine(new Vector3(0, Ground, 56f), 3);
        CoinLine(new Vector3(0, Ground + StorageContent.EscalatorRise, 80f), 4);
        if (meta is not null)
        {
            using (scene.Building())
            {
                finish = scene.Spawn(meta, container.transform);
                finish.transform.localPosition = new Vector3(0, Ground, RunnerContent.FinishZ);
            }
        }
    }

    private void CoinLine(Vector3 start, int count)
    {
        if (coin is null) return;
        var holder = scene.CreateObject("Coins", container!.transform);
        CoinContent.PlaceLine(scene, coin, holder.transform, start, count);
        coinLines.Add(holder);
    }

    private SceneObject Spawn(TrackPieceKind kind, SceneObject template, Vector3 position, Vector3? scale = null)
    {
        SceneObject o;
        using (scene.Building()) // placed and sized before its colliders join the world
        {
            o = scene.Spawn(template, container!.transform);
            o.transform.position = position;
            if (scale is { } s) o.transform.localScale = s;
        }
        pieces.Add(new TrackPiece(kind, o));
        return o;
    }

    private void StackUp(float x, float z) => Spawn(TrackPieceKind.StackUp, templates.stackUp, new Vector3(x, Ground, z));

    /// <summary>Three data sources across the track (GB), coloured by the rank of their amounts and each with its own icon.</summary>
    private void DataRow(float z, float[] gb, bool escalator)
    {
        for (int i = 0; i < gb.Length; i++)
        {
            int rank = 0;
            for (int j = 0; j < gb.Length; j++) if (gb[j] < gb[i]) rank++;
            var kind = escalator ? TrackPieceKind.EscalatorSource : TrackPieceKind.DataSource;
            var o = Spawn(kind, escalator ? templates.escalatorSource : templates.dataSource, new Vector3((i - 1) * 1.6f, Plug, z));
            o.transform.Find("Body")!.sceneObject.GetComponent<MeshRenderer>()!.sharedMaterial = templates.rankColors[rank];
            o.transform.Find("Icons")!.GetChild((i + (int)z) % StorageContent.IconCount).sceneObject.SetActive(true);
            var data = o.GetComponent<DataCheckpoint>()!;
            data.dataAmount = gb[i];
            data.SetText();
        }
    }

    private void Computer(float x, float z, float room)
    {
        var o = Spawn(TrackPieceKind.Computer, templates.computer, new Vector3(x, Plug, z));
        var data = o.GetComponent<DataCheckpoint>()!;
        data.dataAmount = room;
        data.SetText();
    }

    private void DownZone(float x, float z, float width, float length) =>
        Spawn(TrackPieceKind.DownZone, templates.downZone, new Vector3(x, Ground, z), new Vector3(width, 1, length));
}

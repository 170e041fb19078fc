using System.Numerics;
using Morvick.Utils;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Showcase glue for the storage tiers: runs the stick down a short track with the player's steering, lays a
/// lap of tier pieces (the current tier and the next two) each time it starts over, keeps the camera behind it
/// and writes the tier line of the screen.
/// </summary>
public sealed class TierRun : Behaviour
{
    public StackMergeManager tiers = null!;
    public RigidBody body = null!;
    public Transform view = null!;
    public Vector3 viewOffset = new(0, 5.5f, -7.5f);
    public SceneObject pieceTemplate = null!;
    public Material[] tierLooks = [];
    public Text tierText = null!;
    public float forwardSpeed = 7f;
    public float steer = 0.45f;
    public float laneHalfWidth = 2f;
    public float lapLength = 62f;
    public float[] pieceZ = [12f, 22f, 32f];
    public int laps;

    [NonSerialized] public readonly List<StackMerge> pieces = new();

    private Vector3 _inputs;
    private StepDrag _drag;
    private StackMergeManager.USBtype _shownTier = (StackMergeManager.USBtype)(-1);

    private static readonly string[] TierLines = MakeTierLines();
    private static readonly string[] PieceLabels = ["8GB", "16GB", "32GB", "64GB", "128GB", "256GB", "512GB"];

    private static string[] MakeTierLines()
    {
        var lines = new string[7];
        for (int i = 0; i < lines.Length; i++)
            lines[i] = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Tier {(char)('a' + i)}  ·  {8 << i} GB");
        return lines;
    }

    protected override void Start() => LayLap();

    protected override void Update()
    {
        _inputs = new Vector3(MorvickUtils.GetMouseInput().X * steer, 0, forwardSpeed);
        float x = body.position.X;
        _drag.Add(_inputs.X * Input.movementFrames / 60f, -laneHalfWidth - x, laneHalfWidth - x);
        if (tiers.currentType != _shownTier)
        {
            _shownTier = tiers.currentType;
            int i = (int)_shownTier;
            tierText.text = i >= 0 && i < TierLines.Length ? TierLines[i] : "";
        }
    }

    protected override void FixedUpdate()
    {
        var p = body.position;
        if (p.Z > lapLength)
        {
            // round again from the start, with a fresh lap of pieces for the tier reached
            body.position = new Vector3(p.X, p.Y, 0);
            body.velocity = Vector3.Zero;
            laps++;
            LayLap();
            return;
        }
        var target = p + new Vector3(0, 0, _inputs.Z) * Time.fixedDeltaTime;
        target.X = GameMath.Clamp(target.X + _drag.Take(Time), -laneHalfWidth, laneHalfWidth);
        body.MovePosition(target);
    }

    protected override void LateUpdate()
    {
        var p = transform.position;
        view.position = new Vector3(p.X * 0.5f, 0, p.Z) + viewOffset;
    }

    /// <summary>Takes the pieces left from the last lap away and lays the current tier's piece and the next two.</summary>
    public void LayLap()
    {
        foreach (var old in pieces)
            if (old.isAlive && old.sceneObject.layer != 0) scene.Destroy(old.sceneObject);
        pieces.Clear();
        var tier = tiers.currentType;
        using (scene.Building())
        {
            for (int i = 0; i < pieceZ.Length; i++)
            {
                var o = scene.Spawn(pieceTemplate);
                o.transform.position = new Vector3(0, 0, pieceZ[i]);
                var piece = o.GetComponent<StackMerge>()!;
                piece.usbType = tier;
                int k = (int)tier;
                piece.amountText.text = PieceLabels[k];
                foreach (var r in o.GetComponentsInChildren<MeshRenderer>())
                    if (r.sceneObject.name == "Body") r.sharedMaterial = tierLooks[k];
                pieces.Add(piece);
                tier = tier.Next();
            }
        }
    }
}

using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Lays out the stretch past the finish when enabled: multiplier blocks on alternating sides, higher and narrower
/// the further they lie, a line of diamonds in each gap, and one wide block of the highest multiplier at the end.
/// </summary>
public sealed class LevelEnding : Behaviour
{
    public Color[] colors = [];
    public LevelEndingMultipl levelEndingMultipl = null!;
    public SceneObject diamond = null!;
    public float maxX = 7f;
    public float minDz;
    public float maxDz;
    public float minZ;
    public float maxZ;
    public float minScale = 4f;
    public float maxScale = 7f;
    public int minMultipl = 1;
    public int maxMultipl = 10;
    public Vector3 scaleVector = new(1, 0, 1);
    public Vector3 yScale = new(0, 0.1f, 0);
    public float minX = 3f;

    /// <summary>Where the run of side blocks starts, from the object's origin.</summary>
    public const float StartZ = 20f;

    /// <summary>The width factor of the last block.</summary>
    public const float FinalScale = 15f;

    /// <summary>Diamonds stand this far apart, and no nearer than this to the next block.</summary>
    public const float DiamondStep = 2f;

    /// <summary>The last block laid out (the wide one), for level data that waits for the stick there.</summary>
    public LevelEndingMultipl? finalBlock { get; private set; }

    protected override void OnEnable() => SpawnLevelEnding();

    public void SpawnLevelEnding()
    {
        using var _ = scene.Building(); // every piece is placed before it joins the world
        int every = Math.Max(1, (int)MathF.Round(maxZ / (minDz + maxDz) * 0.5f / maxMultipl, MidpointRounding.ToEven));
        int cap = 1;
        int count = 0;
        float d = StartZ;
        if (maxZ > StartZ)
        {
            do
            {
                float step = Random.Range(minDz, maxDz);
                if ((count + 1) % every == 0) cap++;
                float x = count % 2 == 0 ? Random.Range(-maxX, -minX) : Random.Range(minX, maxX);
                d += step;
                var block = Block();
                int m = Random.Range(minMultipl, Math.Min(cap, maxMultipl));
                Paint(block, colors[((m % colors.Length) + colors.Length) % colors.Length]);
                block.transform.localPosition = new Vector3(x, 0, d);
                block.transform.localScale = scaleVector * (maxScale - (maxScale - minScale) * m / maxMultipl) + yScale;
                block.SetMultiplier(m);
                block.sceneObject.SetActive(true);

                float dx = Random.Range(-minX, minX);
                for (float c = d - step / 2; c < d - DiamondStep; c += DiamondStep)
                {
                    var gem = scene.Spawn(diamond, transform);
                    gem.transform.localPosition = new Vector3(dx, 0, c);
                }
                count++;
            } while (d < maxZ);
        }

        var last = Block();
        d += Random.Range(minDz, maxDz);
        last.transform.localPosition = new Vector3(0, 0, d);
        last.SetMultiplier(maxMultipl);
        last.transform.localScale = scaleVector * FinalScale + yScale;
        Paint(last, colors[^1]);
        last.sceneObject.SetActive(true);
        last.final = true;
        finalBlock = last;
    }

    private LevelEndingMultipl Block() => scene.Spawn(levelEndingMultipl.sceneObject, transform).GetComponent<LevelEndingMultipl>()!;

    private static void Paint(LevelEndingMultipl block, Color color) => block.GetComponent<MeshRenderer>()?.material?.SetColor("_BaseColor", color);
}

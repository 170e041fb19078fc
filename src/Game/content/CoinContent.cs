using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>The coin the stick collects (a diamond on the coins layer), the collector on the stick, and lines of coins.</summary>
public sealed class CoinObjects
{
    public required SceneObject diamond;
    public required CoinsCollect collect;
    public required ParticleEffect collectEffect;
}

/// <summary>Builds the diamond template and the stick's coin collector, and places lines of diamonds on the track.</summary>
public static class CoinContent
{
    // Tuning of the coins, in one place.
    public const float DiamondSize = 0.65f; // at 0.5 a diamond read as a speck beside the column
    public const float PickupSize = 0.9f; // a little wider than the gem: a diamond brushed by the stick's corner still counts
    public const float HoverHeight = 0.45f;
    public const float SpinSpeed = 140f;
    public const float LineSpacing = 1.6f;
    public static readonly Color DiamondColor = Color.FromRgb(80, 224, 255);

    public static CoinObjects Build(Scene scene, SceneObject stick)
    {
        var diamond = Diamond(scene, "Diamond", 1f);
        var effect = CollectEffect(scene);
        var collect = stick.AddComponent<CoinsCollect>();
        collect.coinsLayer = Layers.Mask(Layers.Coins);
        collect.collectPs = effect;
        return new CoinObjects { diamond = diamond, collect = collect, collectEffect = effect };
    }

    /// <summary>A diamond template; <paramref name="scale"/> undoes a scaled parent, so it looks the same everywhere.</summary>
    public static SceneObject Diamond(Scene scene, string name, float scale)
    {
        var t = scene.CreateTemplate(name);
        t.layer = Layers.Coins;
        t.transform.localScale = new Vector3(scale);
        var trigger = t.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, HoverHeight, 0);
        trigger.size = new Vector3(PickupSize, 1f, PickupSize);
        t.AddComponent<Coin>();
        var gem = t.CreateChild("Gem");
        gem.transform.localPosition = new Vector3(0, HoverHeight, 0);
        gem.transform.localScale = new Vector3(DiamondSize * 0.8f, DiamondSize, DiamondSize * 0.8f);
        var r = gem.AddComponent<MeshRenderer>();
        r.mesh = GemMesh;
        r.sharedMaterial = new Material("Diamond", DiamondColor);
        gem.AddComponent<Spin>().degreesPerSecond = SpinSpeed;
        return t;
    }

    /// <summary>
    /// Places <paramref name="count"/> copies of a coin template under <paramref name="parent"/>, from a local start
    /// forward (+z) <paramref name="spacing"/> apart; returns the copies.
    /// </summary>
    public static List<SceneObject> PlaceLine(Scene scene, SceneObject template, Transform parent, Vector3 localStart, int count, float spacing = LineSpacing)
    {
        var placed = new List<SceneObject>(Math.Max(0, count));
        using (scene.Building()) // placed before their triggers join the world
        {
            for (int i = 0; i < count; i++)
            {
                var o = scene.Spawn(template, parent);
                o.transform.localPosition = localStart + new Vector3(0, 0, spacing * i);
                placed.Add(o);
            }
        }
        return placed;
    }

    private static ParticleEffect CollectEffect(Scene scene)
    {
        var t = scene.CreateTemplate("CoinCollectEffect");
        var fx = t.AddComponent<ParticleEffect>();
        fx.playOnAwake = false;
        fx.burstCount = 14;
        fx.speed = 3.2f;
        fx.spread = 1f;
        fx.gravity = 4f;
        fx.size = 0.1f;
        fx.lifetime = 0.5f;
        fx.colors = [DiamondColor, Color.White];
        return fx;
    }

    /// <summary>An eight-sided gem, unit tall and wide, with flat faces.</summary>
    public static readonly Mesh GemMesh = BuildGem();

    private static Mesh BuildGem()
    {
        ReadOnlySpan<Vector3> ring = [new(0.5f, 0, 0), new(0, 0, 0.5f), new(-0.5f, 0, 0), new(0, 0, -0.5f)];
        var top = new Vector3(0, 0.5f, 0);
        var bottom = new Vector3(0, -0.5f, 0);
        var vertices = new Vector3[24];
        var normals = new Vector3[24];
        var triangles = new int[24];
        int v = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = ring[i];
            var b = ring[(i + 1) % 4];
            foreach (var (p0, p1, q2) in (ReadOnlySpan<(Vector3, Vector3, Vector3)>)[(a, top, b), (b, bottom, a)])
            {
                // counter-clockwise seen from outside: the face's cross product points away from the centre
                var p2 = q2;
                var c = p1;
                var n = Vector3.Cross(c - p0, p2 - p0);
                if (Vector3.Dot(n, p0 + c + p2) < 0) (c, p2, n) = (p2, c, -n);
                vertices[v] = p0;
                vertices[v + 1] = c;
                vertices[v + 2] = p2;
                n = Vector3.Normalize(n);
                for (int k = 0; k < 3; k++)
                {
                    normals[v + k] = n;
                    triangles[v + k] = v + k;
                }
                v += 3;
            }
        }
        return new Mesh("Gem") { vertices = vertices, normals = normals, triangles = triangles, uv = new Vector2[24] };
    }
}

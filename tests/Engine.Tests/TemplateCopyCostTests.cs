namespace StorageRunner.Tests;

public enum Shade { Light, Dark }

/// <summary>A struct of numbers only: copied whole, nothing in it to remap.</summary>
public struct Span3
{
    public Vector3 from;
    public Vector3 to;
    public float width;
}

/// <summary>Level data of every plain kind: numbers, flags, vectors, colours, enums, structs of numbers, a name.</summary>
public sealed class Wide : Component
{
    public float speed = 1;
    public int count = 2;
    public bool on = true;
    public double scale = 3;
    public long id = 4;
    public byte step = 5;
    public Vector3 offset = new(1, 2, 3);
    public Vector2 size = new(4, 5);
    public Quaternion turn = Quaternion.Identity;
    public Color tint = new(0.5f, 0.25f, 1f);
    public Shade shade = Shade.Dark;
    public Span3 span = new() { width = 2 };
    public string label = "wide";
    [Serialized] private float _kept = 6;

    public float kept => _kept;
}

/// <summary>The same object with no level data: what is left of a copy once its fields are set aside.</summary>
public sealed class Narrow : Component
{
}

/// <summary>A piece of a chain: a reference into the template and an array of its own.</summary>
public sealed class Link : Component
{
    public Transform? next;
    public float[] weights = [1, 2];
}

public class TemplateCopyCostTests
{
    private static long CopyBytes(Scene s, SceneObject template)
    {
        s.DestroyImmediate(s.Spawn(template)); // the first copy of a class works out its plan
        return Kit.Allocated(() => s.DestroyImmediate(s.Spawn(template))).bytes;
    }

    private static SceneObject Single(Scene s, Func<SceneObject, Component> add)
    {
        var t = s.CreateTemplate("Piece");
        add(t);
        return t;
    }

    [Fact]
    public void Copying_numbers_and_other_plain_values_allocates_nothing_beyond_the_component()
    {
        using var s = new Scene();
        var wide = Single(s, o => o.AddComponent<Wide>());
        var narrow = Single(s, o => o.AddComponent<Narrow>());
        var w = wide.GetComponent<Wide>()!;
        w.speed = 9;
        w.offset = new Vector3(7, 8, 9);
        w.span.to = Vector3.One;

        long extra = CopyBytes(s, wide) - CopyBytes(s, narrow);
        long objects = Kit.Allocated(() => GC.KeepAlive(new Wide())).bytes - Kit.Allocated(() => GC.KeepAlive(new Narrow())).bytes;

        Assert.Equal(objects, extra);
        var copy = s.Spawn(wide).GetComponent<Wide>()!;
        Assert.Equal((9f, new Vector3(7, 8, 9), Vector3.One, 6f, "wide"), (copy.speed, copy.offset, copy.span.to, copy.kept, copy.label));
    }

    /// <summary>A template of n objects in a chain, each linked to the next.</summary>
    private static SceneObject Chain(Scene s, int n)
    {
        var root = s.CreateTemplate("Chain " + n);
        var at = root;
        var links = new List<Link>();
        for (int i = 0; i < n; i++)
        {
            var o = i == 0 ? root : at.CreateChild("Piece");
            links.Add(o.AddComponent<Link>());
            at = o;
        }
        for (int i = 0; i + 1 < n; i++) links[i].next = links[i + 1].transform;
        return root;
    }

    [Fact]
    public void Each_piece_of_a_template_costs_the_same_however_many_pieces_it_has()
    {
        using var s = new Scene();
        long one = CopyBytes(s, Chain(s, 1));
        long piece = CopyBytes(s, Chain(s, 2)) - one;
        long many = CopyBytes(s, Chain(s, 64));

        // the table of what became what is reused, so a large template grows no table of its own
        Assert.Equal(one + (63 * piece), many);
        var template = Chain(s, 3);
        var first = s.Spawn(template).GetComponent<Link>()!;
        Assert.Same(first.transform.GetChild(0), first.next);
        Assert.NotSame(template.GetComponent<Link>()!.weights, first.weights);
    }
}

namespace StorageRunner.Tests;

/// <summary>An object's parts and children, held without a list object of their own, read as lists did.</summary>
public class PartsTests
{
    private sealed class Tag : Behaviour
    {
        public string label = "";
    }

    /// <summary>Adds a part to its own object when it wakes: a loop over the parts must see it.</summary>
    private sealed class Grower : Behaviour
    {
        protected internal override void Awake() => sceneObject.AddComponent<Tag>().label = "grown";
    }

    private static string Labels(SceneObject o)
    {
        var parts = o.Components;
        var names = new List<string>();
        for (int i = 0; i < parts.Count; i++) names.Add(parts[i] is Tag t ? t.label : parts[i].GetType().Name);
        // the enumerator walks the same parts
        Assert.Equal(names, parts.Select(p => p is Tag t ? t.label : p.GetType().Name));
        return string.Join(",", names);
    }

    public static TheoryData<string, string, string> Edits => new()
    {
        // added, then which to remove at once, then what stays (in order)
        { "a,b,c,d,e,f", "", "a,b,c,d,e,f" },
        { "a,b,c,d,e,f", "a", "b,c,d,e,f" },
        { "a,b,c,d,e,f", "c,f", "a,b,d,e" },
        { "a,b,c,d,e,f", "f,e,d,c,b,a", "" },
        { "a", "a", "" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Parts_keep_their_order_through_adds_and_removals_and_a_copy_keeps_the_same(string added, string removed, string stays)
    {
        using var s = new Scene();
        var o = s.CreateTemplate("Piece");
        var byLabel = new Dictionary<string, Tag>();
        foreach (var l in added.Split(',')) (byLabel[l] = o.AddComponent<Tag>()).label = l;
        foreach (var l in removed.Split(',', StringSplitOptions.RemoveEmptyEntries)) s.DestroyImmediate(byLabel[l]);
        Assert.Equal(stays, Labels(o));
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Components[o.Components.Count]);
        var copy = s.Spawn(o);
        Assert.Equal(stays, Labels(copy));
        // a part added to the copy after the exactly sized copy is made still lands at the end
        copy.AddComponent<Tag>().label = "late";
        Assert.Equal(stays.Length == 0 ? "late" : stays + ",late", Labels(copy));
        Assert.Equal(stays.Length == 0 ? "late" : stays.Split(',')[0], copy.GetComponent<Tag>()!.label);
    }

    [Fact]
    public void A_part_added_while_an_object_wakes_wakes_too()
    {
        using var s = new Scene();
        var o = s.CreateObject("Grows");
        o.AddComponent<Grower>();
        s.Frame();
        Assert.Equal("Grower,grown", Labels(o));
        Assert.True(o.GetComponent<Tag>()!.isActiveAndEnabled);
    }

    [Fact]
    public void A_leaf_reads_as_having_no_children_until_it_gets_one_and_after_its_last_one_leaves()
    {
        using var s = new Scene();
        var leaf = s.CreateObject("Leaf").transform;
        Assert.Empty(leaf.children);
        Assert.Equal(0, leaf.childCount);
        Assert.Null(leaf.Find("Kid"));
        Assert.Throws<ArgumentOutOfRangeException>(() => leaf.GetChild(0));
        leaf.ReserveChildren(0);
        var kid = s.CreateObject("Kid").transform;
        kid.SetParent(leaf);
        Assert.Same(kid, leaf.Find("Kid"));
        Assert.Same(kid, leaf.GetChild(0));
        Assert.Equal(0, kid.GetSiblingIndex());
        leaf.localPosition = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(0, 5, 0), kid.position);
        kid.SetParent(null);
        Assert.Empty(leaf.children);
        Assert.Equal(Vector3.Zero, kid.localPosition - new Vector3(0, 5, 0));
    }
}

/*
 * Checks what a spawned copy of an object tree shares with its source and what it owns. Both test
 * classes have a Build method that makes a fresh scene with a template tree plus an object outside
 * it; the tests then spawn the template and compare the copy with the components still held in the
 * fixture. References to objects inside the tree must lead to the copy's counterparts, while those
 * leading outside must stay as they were. The first class also covers copied settings, the order
 * of lifecycle calls, placement and pending removals, and the second covers delegates, containers
 * and structs. Each fixture's scene is disposed by the test that built it.
 */
namespace StorageRunner.Tests;

/// <summary>
/// A class rather than a struct, so a plain field copy would leave template and copy sharing one
/// instance. The tests expect a separate Row in the copy, with its target remapped and its amount
/// kept.
/// </summary>
[Serializable]
public sealed class Row
{
    public Transform? target;
    public float amount;
}

/// <summary>
/// Its fields cover the different copy rules: references into the tree, references out of it, a
/// shared asset, arrays and lists, a nested object, and fields that are or are not carried over.
/// </summary>
public sealed class Holder : Behaviour
{
    public SceneObject? root;
    public Transform? child;
    public Probe? peer;
    public SceneObject? outside;
    public Sprite? picture;
    public int[] numbers = [];
    public Transform[] marks = [];
    public List<Transform> points = new();
    public Row row = new();
    /// <summary>
    /// Private but marked Serialized, so its value reaches the copy: 11 in the template gives 11 in
    /// the copy.
    /// </summary>
    [Serialized] private int _kept;
    /// <summary>
    /// Private and unmarked, so the copy starts at 0 although the template holds 99.
    /// </summary>
    private int _scratch;
    [NonSerialized] public int notCopied;

    /// <summary>What Awake saw: the copied settings must already be there.</summary>
    public string awakeSaw = "";

    public int kept { get => _kept; set => _kept = value; }
    public int scratch { get => _scratch; set => _scratch = value; }

    /// <summary>
    /// Records the state at the moment of the call, so tests can tell whether fields, child links
    /// and placement were ready by then. With three numbers, a child named C and a world X of 1 it
    /// gives "3 C 1"; a null child would leave an empty gap.
    /// </summary>
    protected internal override void Awake() =>
        awakeSaw = $"{numbers.Length} {child?.name} {transform.position.X}";
}

public class TemplateTests
{
    /// <summary>
    /// Keeps the template's own Holder and the outside objects at hand, so a test can compare the
    /// copy with them without searching the scene again.
    /// </summary>
    private sealed record Fixture(Scene scene, SceneObject template, Holder holder, SceneObject outside, Sprite picture);

    // Template "T" (Holder, Probe "t") with child "C" (Probe "c") and an inactive child "Off" (Probe "off").
    private static Fixture Build()
    {
        var s = new Scene();
        var outside = s.CreateObject("Outside");
        var picture = new Sprite("dot", 1, 1, new byte[4]);
        var t = s.CreateTemplate("T");
        // The X of 1 reappears as the last part of awakeSaw when the template is spawned without a
        // place.
        t.transform.localPosition = new Vector3(1, 2, 3);
        t.tag = "Row";
        t.layer = 7;
        var h = t.AddComponent<Holder>();
        t.AddProbe("t");
        var c = t.CreateChild("C");
        var cp = c.AddProbe("c");
        var off = t.CreateChild("Off");
        off.SetActive(false);
        off.AddProbe("off");
        h.root = t;
        h.child = c.transform;
        h.peer = cp;
        h.outside = outside;
        h.picture = picture;
        // Deliberately unsorted, so that sorting the copy's array would show in the template if
        // the two shared it.
        h.numbers = [3, 1, 2];
        // One target inside the tree and one outside, so remapping has to be decided per element
        // rather than for the whole array.
        h.marks = [c.transform, outside.transform];
        h.points = [c.transform, outside.transform];
        h.row = new Row { target = c.transform, amount = 4.5f };
        h.kept = 11;
        h.scratch = 99;
        h.notCopied = 5;
        return new Fixture(s, t, h, outside, picture);
    }

    [Fact]
    public void InsideReferencesAreRemappedAndOutsideOnesKept()
    {
        var f = Build();
        using var _ = f.scene;
        var copy = f.scene.Spawn(f.template);
        var h = copy.GetComponent<Holder>()!;
        var child = copy.transform.Find("C")!;

        // Even a reference to the template's root is remapped, here to the root of the copy.
        Assert.Same(copy, h.root);
        Assert.Same(child, h.child);
        Assert.Same(child.sceneObject.GetComponent<Probe>(), h.peer);
        Assert.Same(f.outside, h.outside);
        Assert.Same(f.picture, h.picture);
        Assert.Equal([child, f.outside.transform], h.marks);
        Assert.Equal([child, f.outside.transform], h.points);
        Assert.NotSame(f.holder.row, h.row);
        Assert.Same(child, h.row.target);
        Assert.Equal(4.5f, h.row.amount);
        // Remapping must write to the copy alone; the template's field still leads to the
        // template's own child.
        Assert.Same(f.template.transform.Find("C"), f.holder.child);
    }

    [Fact]
    public void CollectionsAreTheCopysOwn()
    {
        var f = Build();
        using var _ = f.scene;
        var h = f.scene.Spawn(f.template).GetComponent<Holder>()!;
        Array.Sort(h.numbers);
        h.points.Clear();
        h.marks[0] = null!;
        Assert.Equal([3, 1, 2], f.holder.numbers);
        Assert.Equal(2, f.holder.points.Count);
        Assert.NotNull(f.holder.marks[0]);
    }

    [Fact]
    public void LevelDataIsCopiedAndPrivateStateStartsAtDefaults()
    {
        var f = Build();
        using var _ = f.scene;
        var copy = f.scene.Spawn(f.template);
        var h = copy.GetComponent<Holder>()!;
        // In the template these are 11, 99 and 5. The zeros show that an unmarked private field
        // and a NonSerialized public one are left at their defaults.
        Assert.Equal((11, 0, 0), (h.kept, h.scratch, h.notCopied));
        Assert.Equal(("T", "Row", 7), (copy.name, copy.tag, copy.layer));
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.localPosition);
        Assert.False(copy.transform.Find("Off")!.sceneObject.activeSelf);
        Assert.False(copy.isTemplate);
        Assert.True(f.template.isTemplate);
    }

    [Fact]
    public void TheTemplateNeverLivesAndTheCopyLivesDuringTheSpawn()
    {
        var f = Build();
        using var _ = f.scene;
        // Runs a frame before any spawn: the log gains its frame mark "|" and no probe entry, so
        // the template's probes received no calls.
        f.scene.Frame();
        Assert.Equal("|", f.scene.Log());
        Assert.DoesNotContain(f.template, f.scene.roots);

        var copy = f.scene.Spawn(f.template);
        // the copy's own settings (ids) are in place before its first call; the inactive child stays asleep
        Assert.Equal("| t.created t.enabled c.created c.enabled", f.scene.Log());
        Assert.Equal("3 C 1", copy.GetComponent<Holder>()!.awakeSaw);
        f.scene.Frame();
        // The log accumulates, so the spawn's entries are still there. Start waits for the next
        // frame, and each phase runs on the parent before the child.
        Assert.Equal("| t.created t.enabled c.created c.enabled | t.start c.start t.fixed c.fixed t.update c.update t.late c.late", f.scene.Log());
    }

    [Fact]
    public void SpawnAtAPlaceIsPlacedBeforeItWakes()
    {
        var f = Build();
        using var _ = f.scene;
        var parent = f.scene.CreateObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        // The given position is in world space: X 50 under a parent at X 10 becomes a local X of
        // 40.
        var copy = f.scene.Spawn(f.template, new Vector3(50, 0, 5), Quaternion.Identity, parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        Kit.Near(new Vector3(40, 0, 5), copy.transform.localPosition);
        // A 50 here rather than the template's 1 proves that parent and position were set before
        // Awake ran.
        Assert.Equal("3 C 50", copy.GetComponent<Holder>()!.awakeSaw);
    }

    [Fact]
    public void SpawnUnderAnInactiveParentWaitsForItsActivation()
    {
        var f = Build();
        using var _ = f.scene;
        var parent = f.scene.CreateObject("Parent");
        parent.SetActive(false);
        f.scene.Spawn(f.template, parent.transform);
        // Not even the created calls happen under an inactive parent. They arrive during
        // SetActive(true), with no frame needed.
        Assert.Equal("", f.scene.Log());
        parent.SetActive(true);
        Assert.Equal("t.created t.enabled c.created c.enabled", f.scene.Log());
    }

    [Fact]
    public void Parts_removed_this_frame_are_not_copied()
    {
        var s = new Scene();
        using var _ = s;
        var live = s.CreateObject("Mover");
        live.AddComponent<Counter>();
        var leaving = live.AddComponent<Holder>();
        live.CreateChild("Stays");
        var goes = live.CreateChild("Goes");
        s.Frame();
        // both gone at the end of the frame; a copy made before then must not bring them back
        s.Destroy(leaving);
        s.Destroy(goes);
        // Spawn is given a live scene object here, not a template, and is called before the frame
        // that carries out the two removals.
        var copy = s.Spawn(live);
        Assert.NotNull(copy.GetComponent<Counter>());
        Assert.Null(copy.GetComponent<Holder>());
        Assert.Equal(["Stays"], copy.transform.children.Select(c => c.name));
        // Runs the pending removals, to show that they do not reach the copy's components.
        s.Frame();
        Assert.NotNull(copy.GetComponent<Counter>());
    }

    [Fact]
    public void EditingTheCopyLeavesTheTemplateAlone()
    {
        var f = Build();
        using var _ = f.scene;
        var copy = f.scene.Spawn(f.template);
        copy.GetComponent<Holder>()!.row.amount = 1;
        copy.transform.Find("C")!.sceneObject.name = "Renamed";
        f.scene.DestroyImmediate(copy);
        Assert.Equal(4.5f, f.holder.row.amount);
        Assert.Equal("C", f.template.transform.GetChild(0).name);
        Assert.Equal(2, f.template.transform.childCount);
    }
}

/// <summary>A level-data pair held by value.</summary>
public struct Aim
{
    /// <summary>
    /// A reference inside a value: copying the struct whole would leave it aimed at the template,
    /// so it has to be remapped within the struct.
    /// </summary>
    public Transform? target;
    public float weight;
}

/// <summary>
/// Counts calls per instance, which reveals the object a copied delegate is really bound to.
/// </summary>
public sealed class Counter : Behaviour
{
    public int hits;

    public void Hit() => hits++;
}

/// <summary>
/// Holds one field for each kind of binding or container under test. A case fills a single field
/// and leaves the others at their defaults.
/// </summary>
public sealed class Bindings : Behaviour
{
    public Action? onHit;
    public ActionList onClick = new();
    public Aim aim;
    public Aim[] aims = [];
    public Dictionary<string, Transform> byName = new();
    public HashSet<Transform> marked = new();
    public SortedDictionary<string, Transform> sortedByName = new();
    public SortedSet<Transform> ordered = new();
    public List<Aim> aimList = new();
    public Routine? pulse;
}

public class TemplateBindingTests
{
    // Template "T" (Counter, Bindings) with child "C" (Counter); "Out" (Counter) lies outside it.
    private sealed record Fixture(Scene scene, SceneObject template, Bindings bindings, Counter own, Counter child, Counter outside);

    private static Fixture Build()
    {
        var s = new Scene();
        var outside = s.CreateObject("Out").AddComponent<Counter>();
        var t = s.CreateTemplate("T");
        var own = t.AddComponent<Counter>();
        var b = t.AddComponent<Bindings>();
        var child = t.CreateChild("C").AddComponent<Counter>();
        return new Fixture(s, t, b, own, child, outside);
    }

    private static Counter ChildOf(SceneObject copy) => copy.transform.Find("C")!.sceneObject.GetComponent<Counter>()!;

    /// <summary>
    /// Each name must be spelled the same in both switches of the theory below, one of which fills
    /// the template and the other checks the copy. Neither switch has a default branch.
    /// </summary>
    public static TheoryData<string> Cases => new(
    [
        "method inside", "method outside", "lambda capturing nothing", "closure over the outside", "several actions at once",
        "bound list of actions", "struct holding a reference", "array of structs", "dictionary", "set", "routine handle",
        "sorted dictionary", "sorted set", "list of structs",
    ]);

    /// <summary>
    /// Orders by name, so "C" comes before "Out". Being one static instance, it also lets the
    /// sorted set case check that the copy uses the very same comparer.
    /// </summary>
    private static readonly Comparer<Transform> ByName = Comparer<Transform>.Create(static (a, b) => string.CompareOrdinal(a.name, b.name));

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_copy_owns_its_bindings_and_containers(string kind)
    {
        var f = Build();
        using var _ = f.scene;
        var b = f.bindings;
        int calls = 0;
        // Sits outside the template, so the routine handle case has a live object to run its
        // routine on.
        var host = f.scene.CreateObject("Host").AddComponent<Host>();
        switch (kind)
        {
            case "method inside": b.onHit = f.child.Hit; break;
            case "method outside": b.onHit = f.outside.Hit; break;
            case "lambda capturing nothing": b.onHit = static () => { }; break;
            // Captures the counter and the fixture record, not a template object directly, and the
            // spawn is expected to accept it. The copy's call raises the same calls variable that
            // the test reads.
            case "closure over the outside": b.onHit = () => { calls++; f.outside.Hit(); }; break;
            // A combined delegate with three targets, which must be rebound one by one: two move
            // to the copy and the middle one stays outside.
            case "several actions at once": b.onHit = f.own.Hit; b.onHit += f.outside.Hit; b.onHit += f.child.Hit; break;
            case "bound list of actions": b.onClick.AddListener(f.child.Hit); b.onClick.AddListener(f.outside.Hit); break;
            case "struct holding a reference": b.aim = new Aim { target = f.child.transform, weight = 2 }; break;
            case "array of structs": b.aims = [new Aim { target = f.child.transform }, new Aim { target = f.outside.transform }]; break;
            case "dictionary":
                // The case-insensitive comparer is what later lets "CHILD" find the entry stored
                // as "child".
                b.byName = new Dictionary<string, Transform>(StringComparer.OrdinalIgnoreCase) { ["child"] = f.child.transform, ["out"] = f.outside.transform };
                break;
            case "set": b.marked = [f.child.transform, f.outside.transform]; break;
            case "routine handle": b.pulse = host.StartRoutine(Forever()); break;
            case "sorted dictionary":
                b.sortedByName = new SortedDictionary<string, Transform>(StringComparer.OrdinalIgnoreCase) { ["child"] = f.child.transform, ["out"] = f.outside.transform };
                break;
            // Added in reverse of the comparer's order, so the expected result, C then Out, comes
            // from sorting and not from insertion.
            case "sorted set": b.ordered = new SortedSet<Transform>(ByName) { f.outside.transform, f.child.transform }; break;
            case "list of structs": b.aimList = [new Aim { target = f.outside.transform, weight = 1 }, new Aim { target = f.child.transform, weight = 2 }]; break;
        }

        var copy = f.scene.Spawn(f.template);
        var cb = copy.GetComponent<Bindings>()!;
        var cown = copy.GetComponent<Counter>()!;
        var cchild = ChildOf(copy);
        switch (kind)
        {
            case "method inside":
                cb.onHit!();
                // The copied delegate now calls the copy's child; a target left unchanged would
                // give (0, 1).
                Assert.Equal((1, 0), (cchild.hits, f.child.hits));
                break;
            case "method outside":
                cb.onHit!();
                Assert.Equal(1, f.outside.hits);
                break;
            case "lambda capturing nothing":
                // With nothing captured there is nothing to rebind, so the copy keeps the same
                // delegate instance.
                Assert.Same(b.onHit, cb.onHit);
                break;
            case "closure over the outside":
                cb.onHit!();
                Assert.Equal((1, 1), (calls, f.outside.hits));
                break;
            case "several actions at once":
                cb.onHit!();
                Assert.Equal((1, 1, 1), (cown.hits, f.outside.hits, cchild.hits));
                Assert.Equal((0, 0), (f.own.hits, f.child.hits));
                break;
            case "bound list of actions":
                cb.onClick.Invoke();
                Assert.Equal((1, 0, 1), (cchild.hits, f.child.hits, f.outside.hits));
                // Emptying the copy's list must leave both listeners in the template's.
                cb.onClick.RemoveAllListeners();
                Assert.Equal(2, b.onClick.listeners.Count);
                break;
            case "struct holding a reference":
                Assert.Equal((cchild.transform, 2f), (cb.aim.target, cb.aim.weight));
                Assert.Same(f.child.transform, b.aim.target);
                break;
            case "array of structs":
                Assert.Equal([cchild.transform, f.outside.transform], cb.aims.Select(a => a.target));
                break;
            case "dictionary":
                Assert.NotSame(b.byName, cb.byName);
                Assert.Same(cchild.transform, cb.byName["CHILD"]); // the comparer came along
                Assert.Same(f.outside.transform, cb.byName["out"]);
                cb.byName.Clear();
                Assert.Equal(2, b.byName.Count);
                break;
            case "set":
                Assert.NotSame(b.marked, cb.marked);
                Assert.Equal(new HashSet<Transform> { cchild.transform, f.outside.transform }, cb.marked);
                cb.marked.Clear();
                Assert.Equal(2, b.marked.Count);
                break;
            case "routine handle":
                // A running routine is not handed over: the copy gets null, while the template's
                // handle stays valid and its endless routine is still not done.
                Assert.Null(cb.pulse);
                Assert.False(b.pulse!.done);
                break;
            case "sorted dictionary":
                Assert.NotSame(b.sortedByName, cb.sortedByName);
                Assert.Same(cchild.transform, cb.sortedByName["CHILD"]); // the comparer came along
                Assert.Equal(["child", "out"], cb.sortedByName.Keys);
                break;
            case "sorted set":
                Assert.NotSame(b.ordered, cb.ordered);
                Assert.Same(ByName, cb.ordered.Comparer);
                Assert.Equal(new[] { cchild.transform, f.outside.transform }, cb.ordered.ToArray());
                break;
            case "list of structs":
                Assert.NotSame(b.aimList, cb.aimList);
                Assert.Equal([(f.outside.transform, 1f), (cchild.transform, 2f)], cb.aimList.Select(a => (a.target, a.weight)));
                Assert.Same(f.child.transform, b.aimList[1].target);
                break;
        }

        static System.Collections.IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void A_closure_over_the_templates_own_objects_is_refused_naming_its_field()
    {
        var f = Build();
        using var _ = f.scene;
        // Captured as a local of its own because the error message is expected to quote the
        // captured variable's name, 'child'.
        var child = f.child;
        f.bindings.onClick.AddListener(() => child.Hit());
        var ex = Assert.Throws<InvalidOperationException>(() => f.scene.Spawn(f.template));
        Assert.Contains("Bindings.onClick", ex.Message, StringComparison.Ordinal);
        Assert.Contains("'child'", ex.Message, StringComparison.Ordinal);
        Assert.Equal(0, f.child.hits);
        // A copy keeps its template's name and the template itself is not among the roots, so a
        // root named "T" could only be a leftover of the refused spawn.
        Assert.DoesNotContain(f.scene.roots, r => r.name == "T"); // nothing half-copied is left behind
    }
}

/*
 * Moves, deactivates, copies and destroys objects in small scenes, then checks the child lists,
 * the scene's counts and the active state that others read. Ticker counts its updates and routine
 * steps, so work that goes on after a destruction shows. The answer of activeInHierarchy is kept
 * between reads, so the tests read it before a change as well as after, and Walked works it out
 * afresh for comparison.
 */
using System.Collections;

namespace StorageRunner.Tests;

/// <summary>What a move or a destruction leaves in the lists the rest of the scene reads.</summary>
public class HierarchyRuleTests
{
    /// <summary>
    /// Names are joined in list order, so a comparison checks the order of the children as well as
    /// who they are.
    /// </summary>
    private static string Children(Transform t) => string.Join(",", Enumerable.Range(0, t.childCount).Select(i => t.GetChild(i).sceneObject.name));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_takes_the_child_out_of_the_old_parents_list_and_puts_it_last_in_the_new_one(bool keepWorld)
    {
        using var s = new Scene();
        var a = s.CreateObject("A").transform;
        var b = s.CreateObject("B").transform;
        // The child that moves sits between two others, so taking it out must close the gap and
        // keep their order.
        foreach (var n in new[] { "x", "c", "y" }) s.CreateObject(n, a);
        s.CreateObject("z", b);
        var c = a.GetChild(1);

        c.SetParent(b, keepWorld);
        Assert.Equal("x,y", Children(a));
        Assert.Equal("z,c", Children(b));
        Assert.Same(b, c.parent);

        // Coming back does not restore the old middle place; the child is added last, which gives
        // "x,y,c".
        c.SetParent(a, keepWorld);
        Assert.Equal("x,y,c", Children(a));
        Assert.Equal("z", Children(b));
    }

    private sealed class Ticker : Behaviour
    {
        public int updates, routineSteps;

        /// <summary>
        /// The routine never ends by itself, so its steps stop only when the scene drops it.
        /// </summary>
        protected internal override void Start() => StartRoutine(Count());

        protected internal override void Update() => updates++;

        private IEnumerator Count()
        {
            while (true)
            {
                routineSteps++;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_object_leaves_its_parent_the_scenes_lists_and_its_routines(bool atOnce)
    {
        using var s = new Scene();
        var parent = s.CreateObject("Parent").transform;
        var child = s.CreateObject("Child", parent);
        var ticker = child.AddComponent<Ticker>();
        s.CreateObject("Other").AddComponent<Ticker>();
        Headless.Run(s, 3);
        // The counts are taken after three frames, when Start has run and both tickers have a
        // routine going.
        int behaviours = s.behaviourCount, routines = s.routineCount;
        Assert.Equal(2, routines);

        if (atOnce) s.DestroyImmediate(child);
        else s.Destroy(child);
        // A delayed destruction is carried out at the end of this frame. The ticker's counts are
        // read after it, so both ways of destroying start the comparison from a finished state.
        Headless.Run(s, 1);
        (int updates, int steps) = (ticker.updates, ticker.routineSteps);
        Headless.Run(s, 5);

        Assert.Equal(0, parent.childCount);
        Assert.Equal(behaviours - 1, s.behaviourCount);
        Assert.Equal(routines - 1, s.routineCount);
        Assert.Equal((updates, steps), (ticker.updates, ticker.routineSteps));
        // The second ticker stays alive, so a search that still returned the destroyed one would
        // find two.
        var found = new List<Ticker>();
        s.FindObjectsOfType(found);
        Assert.Single(found);
        Assert.False(child.isAlive);
    }

    // active in the hierarchy, worked out the long way: every object up to the root active and alive, and the root not a template
    private static bool Walked(SceneObject o)
    {
        for (var t = o.transform; ; t = t.parent)
        {
            if (!t.sceneObject.activeSelf || !t.sceneObject.isAlive) return false;
            // The template flag is read at the root alone, so an object nested inside a template
            // counts as inactive too.
            if (t.parent is null) return !t.sceneObject.isTemplate;
        }
    }

    [Theory]
    [InlineData("top deactivated", false)]
    [InlineData("top deactivated then reactivated", true)]
    [InlineData("middle deactivated", false)]
    [InlineData("moved under an inactive object", false)]
    [InlineData("moved from under an inactive object to an active one", true)]
    [InlineData("moved out to the top", true)]
    [InlineData("moved into a template", false)]
    [InlineData("top destroyed at once", false)]
    [InlineData("top destroyed at the end of the frame", false)]
    [InlineData("middle destroyed at once", false)]
    [InlineData("a child made under an inactive object", false)]
    [InlineData("a copy of an inactive object", false)]
    [InlineData("a copy of a template", true)]
    public void Active_in_the_hierarchy_follows_every_change_above_an_object(string change, bool leafActive)
    {
        using var s = new Scene();
        var top = s.CreateObject("Top");
        var middle = top.CreateChild("Middle");
        var leaf = middle.CreateChild("Leaf");
        var off = s.CreateObject("Off");
        off.SetActive(false);
        var template = s.CreateTemplate("Template");
        var inTemplate = template.CreateChild("Inside");
        var all = new List<SceneObject> { top, middle, leaf, off, template, inTemplate };
        // what the leaf's own calls read of it: on while being enabled, off while being disabled
        var seen = new List<string>();
        // The hook reads the state from inside each call, which catches an answer that is out of
        // date just while the object is being switched.
        leaf.AddComponent<Probe>().hook = (p, call) => seen.Add($"{call}:{p.sceneObject.activeInHierarchy}");
        // read everything once first, so a stale answer from before the change would show
        void ReadAll() => all.ForEach(o => _ = o.activeInHierarchy);
        ReadAll();
        Assert.True(leaf.activeInHierarchy);
        seen.Clear();

        // Where a case takes two steps, ReadAll between them stores the answer of the halfway
        // state, so the second step has to replace it as well.
        switch (change)
        {
            case "top deactivated": top.SetActive(false); break;
            case "top deactivated then reactivated": top.SetActive(false); ReadAll(); top.SetActive(true); break;
            case "middle deactivated": middle.SetActive(false); break;
            case "moved under an inactive object": leaf.transform.SetParent(off.transform); break;
            case "moved from under an inactive object to an active one":
                middle.SetActive(false); ReadAll(); leaf.transform.SetParent(top.transform); break;
            case "moved out to the top": middle.SetActive(false); ReadAll(); leaf.transform.SetParent(null); break;
            case "moved into a template": leaf.transform.SetParent(inTemplate.transform); break;
            case "top destroyed at once": s.DestroyImmediate(top); break;
            // Destroy waits for the end of the frame, so the read in between stores answers that
            // the destruction must then overturn.
            case "top destroyed at the end of the frame": s.Destroy(top); ReadAll(); Headless.Run(s, 1); break;
            case "middle destroyed at once": s.DestroyImmediate(middle); break;
            // From here on leaf names the new object, while the old leaf stays in the list and is
            // still compared.
            case "a child made under an inactive object": leaf = off.CreateChild("New"); all.Add(leaf); break;
            case "a copy of an inactive object": leaf = s.Spawn(off); all.Add(leaf); break;
            // The child of the copy is added too, because leaving the template state must reach
            // the whole copied branch.
            case "a copy of a template": leaf = s.Spawn(template); all.Add(leaf); all.Add(leaf.transform.GetChild(0).sceneObject); break;
            default: throw new ArgumentException(change);
        }

        Assert.Equal(leafActive, leaf.activeInHierarchy);
        // Each object is compared, not just the leaf, so a change that upset a neighbour's answer
        // would show.
        foreach (var o in all) Assert.True(Walked(o) == o.activeInHierarchy, $"{o.name} after '{change}'");
        foreach (var call in seen)
            Assert.True(call is "enabled:True" or "disabled:False" or "created:True" or "start:True" or "update:True" or "late:True" or "destroyed:False", call);
    }

    [Fact]
    public void An_answer_worked_out_is_kept_until_the_hierarchy_changes()
    {
        using var s = new Scene();
        var top = s.CreateObject("Top");
        var leaf = top.CreateChild("Middle").CreateChild("Leaf");
        // This first read works the answer out and stores it.
        Assert.True(leaf.activeInHierarchy);

        // a change the scene is not told of shows whether the answer is read again or kept: it must be kept,
        // or every look at a deep object walks up its parents as if nothing had been cached
        top.destroyed = true;
        Assert.True(leaf.activeInHierarchy);

        // Telling the scene drops the stored answer, so the next read walks up and meets the
        // destroyed flag on Top.
        s.HierarchyTouched();
        Assert.False(leaf.activeInHierarchy);
        // The flag goes back before the scene is disposed at the end of the method, so disposal
        // meets Top in its usual state.
        top.destroyed = false;
    }
}

using System.Collections;

namespace StorageRunner.Tests;

/// <summary>What a move or a destruction leaves in the lists the rest of the scene reads.</summary>
public class HierarchyRuleTests
{
    private static string Children(Transform t) => string.Join(",", Enumerable.Range(0, t.childCount).Select(i => t.GetChild(i).sceneObject.name));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_takes_the_child_out_of_the_old_parents_list_and_puts_it_last_in_the_new_one(bool keepWorld)
    {
        using var s = new Scene();
        var a = s.CreateObject("A").transform;
        var b = s.CreateObject("B").transform;
        foreach (var n in new[] { "x", "c", "y" }) s.CreateObject(n, a);
        s.CreateObject("z", b);
        var c = a.GetChild(1);

        c.SetParent(b, keepWorld);
        Assert.Equal("x,y", Children(a));
        Assert.Equal("z,c", Children(b));
        Assert.Same(b, c.parent);

        c.SetParent(a, keepWorld);
        Assert.Equal("x,y,c", Children(a));
        Assert.Equal("z", Children(b));
    }

    private sealed class Ticker : Behaviour
    {
        public int updates, routineSteps;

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
        int behaviours = s.behaviourCount, routines = s.routineCount;
        Assert.Equal(2, routines);

        if (atOnce) s.DestroyImmediate(child);
        else s.Destroy(child);
        Headless.Run(s, 1);
        (int updates, int steps) = (ticker.updates, ticker.routineSteps);
        Headless.Run(s, 5);

        Assert.Equal(0, parent.childCount);
        Assert.Equal(behaviours - 1, s.behaviourCount);
        Assert.Equal(routines - 1, s.routineCount);
        Assert.Equal((updates, steps), (ticker.updates, ticker.routineSteps));
        var found = new List<Ticker>();
        s.FindObjectsOfType(found);
        Assert.Single(found);
        Assert.False(child.isAlive);
    }
}

namespace StorageRunner.Tests.Physics;

/// <summary>
/// What a step reports, and how it settles bodies, follows the scene: the order colliders joined the world, never
/// the library's own orders. Unrelated pieces far away, made first, change the library's books (its tree, the
/// slots of its pair table, the ids of its shapes) and nothing else.
/// </summary>
public class StepOrderTests
{
    public static TheoryData<int> Padding => new() { 0, 1, 2, 3, 5, 8, 13 };

    // five pieces across the lane, made in this order, their places shuffled
    private static readonly float[] Across = [2f, -4f, 0f, 4f, -2f];

    private static PhysicsTestScene WithPadding(int padding)
    {
        var t = new PhysicsTestScene();
        for (int i = 0; i < padding; i++) t.Box("Far" + i, new Vector3(500f + 3f * i, 0f, 500f));
        return t;
    }

    private static string[] Names(string prefix, int count) => Enumerable.Range(0, count).Select(i => prefix + i).ToArray();

    // the others named in the lines of one kind of call, in the order they came
    private static string[] Heard(PhysicsTestScene t, string call) =>
        t.log.Where(l => l.Contains(call, StringComparison.Ordinal)).Select(l => l[(l.LastIndexOf(' ') + 1)..]).ToArray();

    [Theory]
    [MemberData(nameof(Padding))]
    public void Triggers_met_in_one_step_are_called_in_the_order_they_joined(int padding)
    {
        using var t = WithPadding(padding);
        for (int i = 0; i < Across.Length; i++) t.Box("Zone" + i, new Vector3(Across[i], 1f, 3f), new Vector3(1.5f, 2f, 1f), trigger: true);
        // a wide runner that reaches every zone in the same step and leaves them all in the same step
        var runner = t.Box("Runner", new Vector3(0f, 1f, 0f), new Vector3(10f, 1f, 0.5f), body: true);
        runner.GetComponent<RigidBody>()!.useGravity = false;
        runner.AddComponent<Mover>().speed = new Vector3(0f, 0f, 5f);
        t.Record(runner);

        var zones = Names("Zone", Across.Length);
        int steps = 0;
        while (!t.log.Any(l => l.Contains("exit", StringComparison.Ordinal)) && steps++ < 100)
        {
            int before = t.log.Count;
            t.Run(1);
            var step = t.log.Skip(before).ToList();
            if (step.Count == 0) continue;
            // each step's calls, zone by zone: an entering zone's enter, then its stay
            var expected = step.Any(l => l.Contains("enter", StringComparison.Ordinal))
                ? zones.SelectMany(z => new[] { "Runner: trigger enter " + z, "Runner: trigger stay " + z })
                : step[0].Contains("exit", StringComparison.Ordinal)
                    ? zones.Select(z => "Runner: trigger exit " + z)
                    : zones.Select(z => "Runner: trigger stay " + z);
            Assert.Equal(expected, step);
        }
        Assert.Equal(zones, Heard(t, "exit"));
    }

    [Theory]
    [MemberData(nameof(Padding))]
    public void Collisions_begun_and_ended_in_one_step_are_called_in_the_order_the_bodies_joined(int padding)
    {
        using var t = WithPadding(padding);
        t.Record(t.Track());
        var crates = new List<SceneObject>();
        for (int i = 0; i < Across.Length; i++) crates.Add(t.Box("Crate" + i, new Vector3(Across[i], 2f, 10f), body: true));

        t.Run(100);
        Assert.Equal(Names("Crate", Across.Length), Heard(t, "collision enter"));

        t.log.Clear();
        foreach (var c in crates) c.GetComponent<RigidBody>()!.position += new Vector3(0f, 5f, 0f);
        t.Run(2);
        Assert.Equal(Names("Crate", Across.Length), Heard(t, "collision exit"));
    }

    [Theory]
    [MemberData(nameof(Padding))]
    public void A_sphere_query_lists_colliders_in_the_order_they_joined(int padding)
    {
        using var t = WithPadding(padding);
        for (int i = 0; i < Across.Length; i++) t.Box("Post" + i, new Vector3(Across[i], 0f, 0f));
        t.Run(1);

        var found = t.world.OverlapSphere(Vector3.Zero, 5f);

        Assert.Equal(Names("Post", Across.Length), found.Select(c => c.name).ToArray());
    }

    // a heap of crates dropped into each other: the solver meets many contacts in every step
    private static string Settle(int padding)
    {
        using var t = WithPadding(padding);
        t.Track();
        var crates = new List<SceneObject>();
        for (int i = 0; i < 12; i++)
        {
            var c = t.Box("Crate" + i, new Vector3(0.3f * (i % 4) - 0.45f, 1.2f + 0.7f * (i / 4), 0.2f * (i % 3)), body: true);
            crates.Add(c);
        }
        t.Run(60);
        return string.Join("\n", crates.Select(c => $"{c.transform.position.X:R} {c.transform.position.Y:R} {c.transform.position.Z:R} {c.transform.rotation}"));
    }

    [Fact]
    public void A_heap_settles_the_same_whatever_else_the_world_holds()
    {
        var alone = Settle(0);
        foreach (var padding in Padding) Assert.Equal(alone, Settle(padding));
    }
}

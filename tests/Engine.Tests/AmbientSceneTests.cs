/*
 * Checks that Scene.Current names the scene whose behaviour is being called, and goes back to its
 * earlier value afterwards. A Witness notes, inside its callbacks, whether the ambient scene and
 * the world behind the static physics are its own. Both tests keep two scenes alive with different
 * gravities, do the work in the first, and compare the Witness's notes with an exact string.
 */
namespace StorageRunner.Tests;

/// <summary>The ambient scene is the one being run, for the length of that call; never the last one made.</summary>
public class AmbientSceneTests
{
    /// <summary>Notes which scene was ambient, and which world the static physics answered from, in each of its calls.</summary>
    private sealed class Witness : Behaviour
    {
        public readonly List<string> seen = new();

        /// <summary>
        /// An entry reads call:scene:physics, such as "step:own:own". The physics part compares
        /// only gravity's Y, so the scenes in a test need different Y values, or "other" could not
        /// show.
        /// </summary>
        private void Note(string call) =>
            seen.Add($"{call}:{(Scene.Current == scene ? "own" : Scene.Current is null ? "none" : "other")}:{(StorageRunner.Engine.Physics.gravity.Y == PhysicsWorld.Of(scene).gravity.Y ? "own" : "other")}");

        protected internal override void Awake() => Note("created");
        protected internal override void Update() => Note("frame");
        protected internal override void FixedUpdate() => Note("step");
        protected internal override void OnDisable() => Note("disabled");
    }

    /// <summary>
    /// These strings select the switch case below; a name without its own case lands in the default
    /// branch and disposes the scene.
    /// </summary>
    public static TheoryData<string> Ways => new(["built", "spawned", "activated from outside", "ticked", "disposed"]);

    [Theory]
    [MemberData(nameof(Ways))]
    public void Each_call_runs_in_its_own_scene_and_the_ambient_one_comes_back_after(string way)
    {
        using var a = new Scene();
        using var b = new Scene(); // made last: must not become everyone's scene
        PhysicsWorld.Of(a).gravity = new Vector3(0, -1, 0);
        PhysicsWorld.Of(b).gravity = new Vector3(0, -2, 0);
        Witness w;
        var template = a.CreateTemplate("T");
        template.AddComponent<Witness>();
        // With b current around work done in a, a wrong scene shows as "other", and the value to
        // be restored is b, not null.
        using (b.MakeCurrent())
        {
            switch (way)
            {
                case "built":
                    using (a.Building()) w = a.CreateObject("W").AddComponent<Witness>();
                    break;
                case "spawned":
                    w = a.Spawn(template).GetComponent<Witness>()!;
                    break;
                case "activated from outside":
                    var o = a.CreateObject("W");
                    // Inactive before the component is added, so that "created" is noted only when
                    // SetActive(true) wakes it.
                    o.SetActive(false);
                    w = o.AddComponent<Witness>();
                    o.SetActive(true);
                    break;
                default:
                    using (a.Building()) w = a.CreateObject("W").AddComponent<Witness>();
                    // Drops the "created" entry, leaving only what the tick or the disposal
                    // causes.
                    w.seen.Clear();
                    if (way == "ticked") a.Tick(0.02f);
                    else a.Dispose();
                    break;
            }
            Assert.Same(b, Scene.Current);
        }
        Assert.Null(Scene.Current);
        string expected = way switch
        {
            "ticked" => "step:own:own frame:own:own",
            "disposed" => "disabled:own:own",
            _ => "created:own:own",
        };
        Assert.Equal(expected, string.Join(' ', w.seen));
    }

    /// <summary>Makes another scene current in each of its calls and never puts it back.</summary>
    private sealed class Leaker : Behaviour
    {
        public Scene other = null!;

        /// <summary>
        /// The returned scope is discarded, so nothing here restores the previous scene.
        /// </summary>
        private void Leak() => _ = other.MakeCurrent();

        protected internal override void Update() => Leak();
        protected internal override void FixedUpdate() => Leak();
    }

    [Fact]
    public void A_call_that_leaves_another_scene_current_hands_it_neither_to_the_next_call_nor_past_the_frame()
    {
        using var a = new Scene();
        using var b = new Scene();
        PhysicsWorld.Of(a).gravity = new Vector3(0, -1, 0);
        PhysicsWorld.Of(b).gravity = new Vector3(0, -2, 0);
        // Made before the Witness, so that in each step and frame the leak comes first and the
        // Witness would see it.
        a.CreateObject("L").AddComponent<Leaker>().other = b;
        var w = a.CreateObject("W").AddComponent<Witness>();
        // This tick ends with a leak from Update; the second one shows whether that reached the
        // next tick's step.
        a.Tick(0.02f);
        w.seen.Clear();
        a.Tick(0.02f);
        Assert.Equal("step:own:own frame:own:own", string.Join(' ', w.seen));
        Assert.Null(Scene.Current);
    }
}

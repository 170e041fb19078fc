using System.Collections;
using StorageRunner.Tests.Physics;

namespace StorageRunner.Tests;

/// <summary>A fault in one behaviour goes to the scene's handler and leaves the rest of the frame and the other behaviours running.</summary>
public class FaultTests
{
    /// <summary>Throws from the named call.</summary>
    private sealed class Thrower : Behaviour
    {
        public string on = "";

        private void Fail(string call)
        {
            if (call == on) throw new InvalidOperationException(call);
        }

        protected internal override void OnTriggerEnter(Collider other) => Fail("trigger enter");
        protected internal override void OnTriggerStay(Collider other) => Fail("trigger stay");
        protected internal override void OnTriggerExit(Collider other) => Fail("trigger exit");
        protected internal override void OnCollisionEnter(Collision collision) => Fail("collision enter");
        protected internal override void OnCollisionExit(Collision collision) => Fail("collision exit");
    }

    [Theory]
    [InlineData("trigger enter")]
    [InlineData("trigger stay")]
    [InlineData("trigger exit")]
    [InlineData("collision enter")]
    [InlineData("collision exit")]
    public void A_throwing_contact_call_is_reported_per_component_and_the_others_on_the_object_still_hear_it(string call)
    {
        using var t = new PhysicsTestScene();
        var faults = new List<string>();
        t.scene.exceptionHandler = (e, c) => faults.Add($"{c!.sceneObject.name}/{c.sceneObject.Components.ToList().IndexOf(c) - 2}: {e.Message}");
        bool trigger = call.StartsWith("trigger", StringComparison.Ordinal);
        // a box falls onto the zone (a trigger it passes through, or a solid it rests on and is then lifted off)
        var zone = t.Box("Zone", Vector3.Zero, new Vector3(4f, 1f, 4f), trigger: trigger);
        var box = t.Box("Box", new Vector3(0f, 1.2f, 0f), body: true);
        box.AddComponent<Thrower>().on = call;
        box.AddComponent<Thrower>().on = call;
        t.Record(box);
        t.Run(150);
        if (call == "collision exit") { zone.SetActive(false); t.Run(2); }

        string heard = call;
        Assert.Contains($"Box: {heard} Zone", t.log);
        Assert.NotEmpty(faults);
        // each throwing component reports its own fault, every time, and neither hides the other
        Assert.Equal(faults.Count(f => f.StartsWith("Box/0", StringComparison.Ordinal)), faults.Count(f => f.StartsWith("Box/1", StringComparison.Ordinal)));
        Assert.Equal(t.log.Count(l => l == $"Box: {heard} Zone"), faults.Count / 2);
    }

    [Fact]
    public void A_throwing_wait_condition_ends_its_routine_reported_once_and_the_frame_goes_on()
    {
        using var s = new Scene();
        var faults = new List<string>();
        s.exceptionHandler = (e, c) => faults.Add($"{c?.name}: {e.Message}");
        var host = s.CreateObject("Waiter").AddComponent<Host>();
        var p = s.CreateObject("P").AddProbe();
        var doomed = s.CreateObject("Doomed");
        bool after = false;
        var routine = host.StartRoutine(Wait());
        int other = 0;
        host.StartRoutine(Count());
        s.Destroy(doomed);
        s.Tick(0.02f);
        s.Tick(0.02f);
        s.Tick(0.02f);

        Assert.Equal(["Waiter: no condition"], faults);
        Assert.True(routine.done);
        Assert.False(after);
        Assert.Equal(3, other);
        Assert.False(doomed.isAlive); // the end of the first frame still ran
        Assert.Equal(3, Probe.LogOf(s).Count(l => l == "P.late"));

        IEnumerator Wait()
        {
            yield return new WaitUntil(() => throw new InvalidOperationException("no condition"));
            after = true;
        }

        IEnumerator Count()
        {
            while (true)
            {
                yield return null;
                other++;
            }
        }
    }
}

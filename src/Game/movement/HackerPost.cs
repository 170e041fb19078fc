using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>On a hacker zone: a hooded figure paces from one edge of the zone to the other and goes with the track.</summary>
public sealed class HackerPost : Behaviour
{
    public SceneObject hacker = null!;

    protected override void Start()
    {
        var t = transform;
        var copy = scene.Spawn(hacker, t.parent);
        copy.transform.position = t.position;
        var pace = copy.GetComponent<MoveBetweenPoints>()!;
        float half = MathF.Max(0f, t.lossyScale.X / 2 - 0.3f);
        // the markers stay put while the figure walks between them
        foreach (var (marker, x) in new[] { (pace.leftBoundary, -half), (pace.rightBoundary, half) })
        {
            marker.SetParent(t.parent, false);
            marker.position = t.position + new Vector3(x, 0, 0);
        }
    }
}

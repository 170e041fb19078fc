using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Level-data glue on the finish: before the first frame it cuts the track pieces it stands on at its line, so the stretch's own road takes over.</summary>
public sealed class EndRoadAtFinish : Behaviour
{
    protected override void Start()
    {
        var parent = transform.parent;
        if (parent is null) return;
        var at = transform.localPosition;
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            var piece = child.sceneObject.GetComponent<TrackRoad>();
            if (piece is null || MathF.Abs(child.localPosition.Y - at.Y) > 0.01f) continue;
            float start = child.localPosition.Z;
            if (start < at.Z && start + piece.length > at.Z) piece.Cut(at.Z - start);
        }
    }
}

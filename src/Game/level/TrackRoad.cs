using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Level-data glue on a track piece: its road can be cut short, so a finish can end it where its own stretch begins.</summary>
public sealed class TrackRoad : Behaviour
{
    public float length;
    public Transform road = null!;
    public BoxCollider ground = null!;

    /// <summary>The boxes that run the road's whole length.</summary>
    public Transform[] parts = [];

    /// <summary>Ends the road <paramref name="newLength"/> units after the piece's start.</summary>
    public void Cut(float newLength)
    {
        if (newLength <= 0 || newLength >= length) return;
        length = newLength;
        var p = road.localPosition;
        road.localPosition = new Vector3(p.X, p.Y, newLength / 2);
        var s = ground.size;
        ground.size = new Vector3(s.X, s.Y, newLength);
        foreach (var part in parts)
        {
            var k = part.localScale;
            part.localScale = new Vector3(k.X, k.Y, newLength);
        }
    }
}

/*
 * Enabling the piece draws a launch velocity and a tumble axis for each direct child, and each
 * update then moves the children by hand from those two arrays, which share the child index.
 */
using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Level-data glue on a broken piece: its children burst outward and tumble under gravity from the moment it is shown.</summary>
public sealed class FlyApart : Behaviour
{
    public float speed = 5f;
    public float lift = 4f;
    public float gravity = 14f;
    public float spin = 540f;

    // made with the piece (a broken source has eight fragments), so breaking allocates nothing
    private Vector3[] _velocity = new Vector3[8];
    private Vector3[] _axis = new Vector3[8];

    protected override void OnEnable()
    {
        var t = transform;
        int n = t.childCount;
        if (_velocity.Length < n)
        {
            _velocity = new Vector3[n];
            _axis = new Vector3[n];
        }
        var centre = Vector3.Zero;
        for (int i = 0; i < n; i++) centre += t.GetChild(i).localPosition;
        if (n > 0) centre /= n;
        for (int i = 0; i < n; i++)
        {
            var away = t.GetChild(i).localPosition - centre;
            away.Y = 0;
            // A child within 0.01 of the centre horizontally has no usable direction, so one is
            // drawn.
            if (away.LengthSquared() < 1e-4f) away = new Vector3(Random.Range(-1f, 1f), 0, Random.Range(-1f, 1f));
            // The slight upward nudge keeps the length above zero even if both draws are 0;
            // normalizing zero gives NaN.
            away = Vector3.Normalize(away + new Vector3(0, 0.01f, 0));
            _velocity[i] = away * (speed * Random.Range(0.6f, 1.2f)) + Vector3.UnitY * (lift * Random.Range(0.7f, 1.3f));
            var axis = new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f));
            _axis[i] = axis.LengthSquared() > 1e-4f ? Vector3.Normalize(axis) : Vector3.UnitX;
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var t = transform;
        // Children added since enabling can outnumber the slots; the smaller count keeps the index
        // in range.
        int n = Math.Min(t.childCount, _velocity.Length);
        for (int i = 0; i < n; i++)
        {
            var child = t.GetChild(i);
            _velocity[i].Y -= gravity * dt;
            child.localPosition += _velocity[i] * dt;
            // Multiplying on the left turns the child about an axis fixed in the parent's space;
            // 540 degrees per second is 1.5 turns.
            child.localRotation = Quaternion.CreateFromAxisAngle(_axis[i], spin * GameMath.Deg2Rad * dt) * child.localRotation;
        }
    }
}

using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Keeps a body walking along +z at a steady speed and takes it back to its start past the end.</summary>
internal sealed class WalkLoop : Behaviour
{
    public float speed = 1.2f;
    public float endZ = 10f;
    public Vector3 start;
    private RigidBody _rb = null!;

    protected override void Start()
    {
        _rb = GetComponent<RigidBody>()!;
        start = _rb.position;
    }

    protected override void FixedUpdate()
    {
        if (_rb.position.Z > endZ)
        {
            _rb.position = start;
            _rb.velocity = Vector3.Zero;
            return;
        }
        var v = _rb.velocity;
        _rb.velocity = new Vector3(0, v.Y, speed);
    }
}

/*
 * Moves a character controller twice per frame: first by the walking axes, then by _velocity,
 * which carries jump, dash, gravity and drag from frame to frame. The ground check comes first
 * because both the fall reset and the jump depend on it.
 */
using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A walking figure driven by the movement axes, with a jump and a dash, moved through its character controller.</summary>
public sealed class Character : Behaviour
{
    public float Speed = 5f;
    public float JumpHeight = 2f;
    public float Gravity = -9.81f;
    public float GroundDistance = 0.2f;
    public float DashDistance = 5f;
    public LayerMask Ground;
    public Vector3 Drag;
    public CharacterController _controller = null!;
    public Vector3 _velocity = Vector3.Zero;
    public bool _isGrounded = true;
    public Transform _groundChecker = null!;

    protected override void Start()
    {
        _controller = GetComponent<CharacterController>()!;
        _groundChecker = transform.GetChild(0);
    }

    protected override void Update()
    {
        float t = Time.deltaTime;
        _isGrounded = PhysicsWorld.Of(scene).CheckSphere(_groundChecker.position, GroundDistance, Ground);
        if (_isGrounded && _velocity.Y < 0) _velocity.Y = 0f;

        var m = new Vector3(Input.GetAxis("Horizontal"), 0, Input.GetAxis("Vertical"));
        _controller.Move(m * t * Speed);
        if (m != Vector3.Zero) transform.rotation = GameMath.LookRotation(m);

        // Launch speed for a given height is sqrt(2·g·h): 2 high under -9.81 gives about 6.26.
        // Gravity must not be positive, or the root is NaN.
        if (Input.GetButtonDown("Jump") && _isGrounded)
            _velocity.Y += MathF.Sqrt(-2f * JumpHeight * Gravity);

        if (Input.GetButtonDown("Dash"))
        {
            scene.services.notice("Dash");
            // DashRate offsets the drag applied below, so the dash covers roughly DashDistance.
            // With drag 8 and t = 0.02 the rate is ln(1.16) / 0.02, about 7.4, so distance 5 adds
            // about 37 along forward. An axis with zero drag gets no push.
            _velocity += Vector3.Multiply(transform.forward,
                DashDistance * new Vector3(DashRate(Drag.X, t), 0, DashRate(Drag.Z, t)));
        }

        _velocity.Y += Gravity * t;
        _velocity.X /= 1 + Drag.X * t;
        _velocity.Y /= 1 + Drag.Y * t;
        _velocity.Z /= 1 + Drag.Z * t;
        _controller.Move(_velocity * t);
    }

    /// <summary>ln(1 / (1 + t·drag)) / −t; at t = 0 (a frame without time) its limit, the drag itself.</summary>
    private static float DashRate(float drag, float t) => t > 0f ? MathF.Log(1f / (1f + t * drag)) / -t : drag;
}

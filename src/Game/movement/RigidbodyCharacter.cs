using System.Numerics;
using Morvick.Utils;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Runs the stick forward along +z by itself and shifts it sideways with the finger's movement, inside its lane.
/// Input is read per frame into <see cref="_inputs"/> and applied in every physics step until the next frame.
/// </summary>
public sealed class RigidbodyCharacter : Behaviour
{
    public CameraFollow cameraFollow = null!;
    public ParticleEffect? failParticle;
    public UsbStorage usbStorage = null!;
    public float maxX;
    public float xSpeed = 1f;
    public float forwardSpeed;
    public float JumpHeight = 2f;
    public float GroundDistance = 0.2f;
    public LayerMask Ground;
    public RigidBody rb = null!;
    public Vector3 _inputs = Vector3.Zero;
    public bool _isGrounded = true;
    public Transform _groundChecker = null!;
    public float m_speed;
    public GameManager game = null!;
    public Vector3 startPos = new(0, -1.16f, 0);

    protected override void Awake()
    {
        Listen(GameManager.OnLevelFail, LevelFail);
        Listen(GameManager.OnLevelEnd, LevelEnd);
        Listen(GameManager.OnPrepareLevel, StartLvl);
    }

    protected override void Start()
    {
        game = GameManager.Instance!;
        rb = GetComponent<RigidBody>()!;
        _groundChecker = transform.GetChild(0);
    }

    private void StartLvl()
    {
        transform.position = startPos;
        rb ??= GetComponent<RigidBody>()!;
        rb.position = startPos;
        m_speed = 1;
        failParticle?.Stop();
    }

    private void LevelEnd() => m_speed = 0;

    private void LevelFail() => failParticle?.Play();

    protected override void Update()
    {
        if (game.gameOver) return;
        var physics = PhysicsWorld.Of(scene);
        _isGrounded = physics.CheckSphere(_groundChecker.position, GroundDistance, Ground);
        float h = MorvickUtils.GetMouseInput(Input).X;
        _inputs = new Vector3(h * xSpeed, 0, forwardSpeed);
        if (Input.GetButtonDown("Jump") && _isGrounded)
            rb.AddForce(Vector3.UnitY * MathF.Sqrt(-2f * JumpHeight * physics.gravity.Y), ForceMode.VelocityChange);
    }

    protected override void FixedUpdate()
    {
        if (m_speed < 1 || game.gameOver) return;
        var target = rb.position + _inputs * Time.fixedDeltaTime;
        target.X = GameMath.Clamp(target.X, -maxX, maxX);
        rb.MovePosition(target);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.sceneObject.CompareTag("Meta") || game.gameOver) return;
        cameraFollow.LevelEnding();
        usbStorage.levelEnding = true;
    }
}

using System.Numerics;
using Morvick.Utils;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Runs the stick forward along +z by itself and shifts it sideways with the finger's movement, inside its lane.
/// Input is read per frame into <see cref="_inputs"/>; the distance each frame drags waits for the next physics
/// steps, which move it whole, so the same drag carries the stick as far at any frame rate.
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

    private StepDrag _drag;

    protected override void Awake()
    {
        Listen(GameManager.OnLevelFail, LevelFail);
        Listen(GameManager.OnLevelEnd, LevelEnd);
        Listen(GameManager.OnPrepareLevel, StartLvl);
        MorvickUtils.PrepareReading(scene);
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
        _drag.Clear();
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
        // h is a speed per 60 Hz frame: this frame's share of the drag, whatever its length
        float x = rb.position.X;
        _drag.Add(_inputs.X * Input.movementFrames / 60f, -maxX - x, maxX - x);
        if (Input.GetButtonDown("Jump") && _isGrounded)
            rb.AddForce(Vector3.UnitY * MathF.Sqrt(-2f * JumpHeight * physics.gravity.Y), ForceMode.VelocityChange);
    }

    protected override void FixedUpdate()
    {
        if (m_speed < 1 || game.gameOver)
        {
            _drag.Clear(); // a standing stick does not save up the drag for later
            return;
        }
        var target = rb.position + new Vector3(0, 0, _inputs.Z) * Time.fixedDeltaTime;
        target.X = GameMath.Clamp(target.X + _drag.Take(Time), -maxX, maxX);
        rb.MovePosition(target);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.sceneObject.CompareTag("Meta") || game.gameOver) return;
        SoundManager.Instance?.FinishLine();
        cameraFollow.LevelEnding();
        usbStorage.levelEnding = true;
    }
}

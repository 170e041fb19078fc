using System.Collections;
using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// The stick's storage: its capacity and free space, the free-space label, and the two transfers. At a data
/// source it plugs in, stops and downloads step by step (a download that does not fit ends the level); at a
/// computer it uploads until the computer is full or the stick empty. Hears OnLevelEnd and OnPrepareLevel.
/// </summary>
public sealed class UsbStorage : Behaviour
{
    public GameManager game = null!;
    public ParticleEffect plugInPs = null!;
    public RigidbodyCharacter movement = null!;
    public WorldText freeSpaceText = null!;
    public FillBar fillImage = null!;
    public float maxFreeSpace;
    public bool m_loading;
    public float m_freeSpace;

    /// <summary>True from the finish on: the stick is on its level-ending run.</summary>
    public bool levelEnding;
    public LayerMask uploadLayer;
    public LayerMask downloadLayer;
    [Serialized] private float _downloadSpeed;

    /// <summary>GB per second, for downloads and uploads alike; a speed of 0 or below would make a transfer that never ends, so it is refused.</summary>
    public float downloadSpeed
    {
        get => _downloadSpeed;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
                throw new ArgumentOutOfRangeException(nameof(downloadSpeed), value, "the download speed must be a number of GB per second above 0");
            _downloadSpeed = value;
        }
    }

    /// <summary>GB a download may run over the free space by rounding alone.</summary>
    public const float FitTolerance = 0.01f;

    private static readonly AmountText FreeText = new("GB\n free");

    // every step of every transfer waits on this one object
    private readonly WaitForPhysicsStep _step = new();

    // the transfers and the escalator ride are made once and restarted at each computer and source
    private readonly RoutineLoop _download, _upload, _ride;
    // made ahead: the first download, upload or ride of a session allocates no handle in play
    private readonly Routine _transferRun = new(), _rideRun = new();
    private DataCheckpoint _data = null!;
    private UploadCheckpoint _computer = null!;
    private float _transferSteps, _magnetStep;
    private int _transferStep;
    private Transform _rideT = null!, _ridePort = null!;
    private Vector3 _rideStart, _rideTarget;
    private float _rideTime;
    private double _rideBegun;
    private bool _rideLast;

    public UsbStorage()
    {
        _download = new RoutineLoop(DownloadStep, _step);
        _upload = new RoutineLoop(UploadStep, _step);
        _ride = new RoutineLoop(RideStep, _step);
    }

    // the column holds at most 80 GB: every free-space label it can show is made before play
    private const int LabelsMade = 128;

    protected override void Awake()
    {
        Listen(GameManager.OnLevelEnd, LevelEnd);
        Listen(GameManager.OnPrepareLevel, Prepare);
    }

    protected override void Start()
    {
        game = GameManager.Instance!;
        FreeText.Warm(LabelsMade + 1);
        // the sources' and computers' amounts count down through the same numbers
        DataCheckpoint.MakeLabels(LabelsMade + 1);
    }

    /// <summary>Writes the free space ("8GB\n free") and the share that holds data; an empty capacity shows an empty bar.</summary>
    public void SetText()
    {
        freeSpaceText.text = FreeText.Format(m_freeSpace);
        fillImage.fillAmount = maxFreeSpace > 0 ? 1 - m_freeSpace / maxFreeSpace : 0;
    }

    /// <summary>Unplugs after an upload and lets the runner go on.</summary>
    public void Resume()
    {
        var sound = SoundManager.Instance!;
        sound.clickFinishSound.Play();
        sound.StopSounds();
        m_loading = false;
        movement.m_speed = 1;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var point = other.sceneObject;
        if (downloadLayer.Contains(point.layer) && !m_loading)
        {
            SoundManager.Instance!.PlugIn(true);
            PlugUSB(other.transform);
            StartDownload(point.GetComponent<DataCheckpoint>()!, other.transform);
        }
        else if (uploadLayer.Contains(point.layer) && !m_loading)
        {
            SoundManager.Instance!.PlugIn(false);
            point.layer = 0; // a computer is used once
            PlugUSB(other.transform);
            StartUpload(point.GetComponent<DataCheckpoint>()!);
        }
    }

    private void PlugUSB(Transform port)
    {
        scene.services.haptics.Play(HapticCue.Success);
        plugInPs.Play();
        var rb = movement.rb;
        var p = rb.position;
        rb.position = new Vector3(port.position.X, p.Y, p.Z);
        movement.m_speed = 0;
        m_loading = true;
    }

    private void EscalatorMovement(Vector3 target, float time, Transform usbPort)
    {
        transform.position = movement.rb.position;
        StartRoutine(_rideRun, MoveToPosition(transform, target, time, usbPort));
    }

    /// <summary>Carries a transform and the port, in their sideways and height coordinates, to the target's in a straight line.</summary>
    public IEnumerator MoveToPosition(Transform t, Vector3 target, float timeToMove, Transform usbPort)
    {
        _rideT = t;
        _rideStart = t.position;
        _rideTarget = target;
        _rideTime = timeToMove;
        _ridePort = usbPort;
        // the ride keeps the download's clock, the physics step: a long frame, with many steps in it, then
        // ends the ride on the same step as short frames would, so the stick falls off it at the same moment
        _rideBegun = Time.timeAsDouble - Time.deltaTime;
        _rideLast = false;
        return _ride.Restart();
    }

    private bool RideStep()
    {
        var rb = movement.rb;
        var t = _rideT;
        if (_rideLast)
        {
            rb.position = t.position;
            rb.velocity = Vector3.Zero;
            return false;
        }
        float k = (float)((Time.timeAsDouble - _rideBegun) / _rideTime);
        var p = _rideStart + (_rideTarget - _rideStart) * GameMath.Clamp01(k);
        t.position = new Vector3(p.X, p.Y, t.position.Z);
        _ridePort.position = new Vector3(p.X, p.Y, _ridePort.position.Z);
        // carried, not falling: gravity must not gather a speed that the stick keeps when let go
        if (t == transform) rb.velocity = Vector3.Zero;
        _rideLast = k >= 1;
        return true;
    }

    private void StartDownload(DataCheckpoint data, Transform usbPort)
    {
        _data = data;
        float speed = downloadSpeed;
        float seconds = data.dataAmount / speed;
        var escalator = data.GetComponent<Escalator>();
        if (escalator is not null) EscalatorMovement(escalator.target.position, seconds * 0.9f, usbPort);
        _transferSteps = seconds / Time.fixedDeltaTime;
        _magnetStep = data.maxFactor / _transferSteps;
        _transferStep = 0;
        StartRoutine(_transferRun, _download.Restart());
    }

    // one physics step of a download: what the routine did between two waits
    private bool DownloadStep()
    {
        var data = _data;
        if (!(_transferSteps > _transferStep)) return EndDownload(data);
        float speed = downloadSpeed;
        float dd = speed * Time.fixedDeltaTime;
        if (data.dataAmount <= dd) dd = MathF.Max(0, data.dataAmount);
        data.Download(dd);
        data.magnet.Factor += _magnetStep;
        m_freeSpace -= dd;
        // the steps add up to a few ten-thousandths off: a download that exactly fits the shown free space fits
        if (m_freeSpace < 0 && m_freeSpace > -FitTolerance) m_freeSpace = 0;
        if (m_freeSpace < 0)
        {
            // it does not fit: lost before the finish, won after it; the stick stays plugged in
            m_freeSpace = 0;
            SetText();
            game.LevelFinish(levelEnding);
            StackManager.Instance!.ShowStack();
            return false;
        }
        SetText();
        StackManager.Instance!.ShowStack();
        _transferStep++;
        return true;
    }

    private bool EndDownload(DataCheckpoint data)
    {
        if (m_freeSpace < 1) m_freeSpace = 0;
        SetText();
        StackManager.Instance!.ShowStack();
        data.amountText.text = "";
        data.magnet.Factor = data.maxFactor;
        data.FinishDownload();
        m_loading = false;
        movement.m_speed = 1;
        return false;
    }

    private void StartUpload(DataCheckpoint data)
    {
        _data = data;
        float speed = downloadSpeed;
        _transferSteps = data.dataAmount / speed / Time.fixedDeltaTime;
        _computer = data.GetComponent<UploadCheckpoint>()!;
        _computer.Upload(data.transform.position + Vector3.UnitY * 0.5f);
        _magnetStep = data.maxFactor * 5 / _transferSteps;
        _transferStep = 0;
        StartRoutine(_transferRun, _upload.Restart());
    }

    // one physics step of an upload
    private bool UploadStep()
    {
        var data = _data;
        if (_transferSteps > _transferStep)
        {
            float speed = downloadSpeed;
            float dd = speed * Time.fixedDeltaTime;
            // the last step takes only the computer's room that is left: a whole step would free more than was uploaded
            if (data.dataAmount <= dd) dd = MathF.Max(0, data.dataAmount);
            data.Download(dd);
            data.magnet.Factor += _magnetStep;
            m_freeSpace += dd;
            if (m_freeSpace > maxFreeSpace) m_freeSpace = maxFreeSpace;
            SetText();
            if (m_freeSpace < maxFreeSpace)
            {
                StackManager.Instance!.ShowStack();
                _transferStep++;
                return true;
            }
        }
        _computer.FinishUpload(data, this);
        data.amountText.text = "";
        data.magnet.Factor = data.maxFactor * 5;
        return false;
    }

    private void Prepare()
    {
        levelEnding = false;
        m_loading = false;
    }

    private void LevelEnd() => StopAllRoutines();
}

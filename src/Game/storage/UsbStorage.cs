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

    protected override void Start() => game = GameManager.Instance!;

    protected override void OnEnable()
    {
        GameManager.OnLevelEnd -= LevelEnd;
        GameManager.OnLevelEnd += LevelEnd;
        GameManager.OnPrepareLevel -= Prepare;
        GameManager.OnPrepareLevel += Prepare;
    }

    protected override void OnDisable()
    {
        GameManager.OnLevelEnd -= LevelEnd;
        GameManager.OnPrepareLevel -= Prepare;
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
            StartRoutine(DownloadData(point.GetComponent<DataCheckpoint>()!, other.transform));
        }
        else if (uploadLayer.Contains(point.layer) && !m_loading)
        {
            SoundManager.Instance!.PlugIn(false);
            point.layer = 0; // a computer is used once
            PlugUSB(other.transform);
            StartRoutine(UploadData(point.GetComponent<DataCheckpoint>()!));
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
        StartRoutine(MoveToPosition(transform, target, time, usbPort));
    }

    /// <summary>Carries a transform and the port, in their sideways and height coordinates, to the target's in a straight line.</summary>
    public IEnumerator MoveToPosition(Transform t, Vector3 target, float timeToMove, Transform usbPort)
    {
        var start = t.position;
        var rb = movement.rb;
        // the ride keeps the download's clock, the physics step: a long frame, with many steps in it, then
        // ends the ride on the same step as short frames would, so the stick falls off it at the same moment
        double begun = Time.timeAsDouble - Time.deltaTime;
        float k;
        do
        {
            k = (float)((Time.timeAsDouble - begun) / timeToMove);
            var p = start + (target - start) * GameMath.Clamp01(k);
            t.position = new Vector3(p.X, p.Y, t.position.Z);
            usbPort.position = new Vector3(p.X, p.Y, usbPort.position.Z);
            // carried, not falling: gravity must not gather a speed that the stick keeps when let go
            if (t == transform) rb.velocity = Vector3.Zero;
            yield return _step;
        } while (k < 1);
        rb.position = t.position;
        rb.velocity = Vector3.Zero;
    }

    private IEnumerator DownloadData(DataCheckpoint data, Transform usbPort)
    {
        float speed = downloadSpeed;
        float seconds = data.dataAmount / speed;
        var escalator = data.GetComponent<Escalator>();
        if (escalator is not null) EscalatorMovement(escalator.target.position, seconds * 0.9f, usbPort);
        float steps = seconds / Time.fixedDeltaTime;
        float magnetStep = data.maxFactor / steps;
        int i = 0;
        while (steps > i)
        {
            float dd = speed * Time.fixedDeltaTime;
            if (data.dataAmount <= dd) dd = MathF.Max(0, data.dataAmount);
            data.Download(dd);
            data.magnet.Factor += magnetStep;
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
                yield break;
            }
            SetText();
            StackManager.Instance!.ShowStack();
            yield return _step;
            i++;
        }
        if (m_freeSpace < 1) m_freeSpace = 0;
        SetText();
        StackManager.Instance!.ShowStack();
        data.amountText.text = "";
        data.magnet.Factor = data.maxFactor;
        data.FinishDownload();
        m_loading = false;
        movement.m_speed = 1;
    }

    private IEnumerator UploadData(DataCheckpoint data)
    {
        float speed = downloadSpeed;
        float steps = data.dataAmount / speed / Time.fixedDeltaTime;
        var upload = data.GetComponent<UploadCheckpoint>()!;
        upload.Upload(data.transform.position + Vector3.UnitY * 0.5f);
        float magnetStep = data.maxFactor * 5 / steps;
        int i = 0;
        while (steps > i)
        {
            float dd = speed * Time.fixedDeltaTime;
            data.Download(dd);
            data.magnet.Factor += magnetStep;
            m_freeSpace += dd;
            if (m_freeSpace > maxFreeSpace) m_freeSpace = maxFreeSpace;
            SetText();
            if (m_freeSpace >= maxFreeSpace) break;
            StackManager.Instance!.ShowStack();
            yield return _step;
            i++;
        }
        upload.FinishUpload(data, this);
        data.amountText.text = "";
        data.magnet.Factor = data.maxFactor * 5;
    }

    private void Prepare()
    {
        levelEnding = false;
        m_loading = false;
    }

    private void LevelEnd() => StopAllRoutines();
}

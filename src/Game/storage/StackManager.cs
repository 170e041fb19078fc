using Morvick.Utils;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Turns the stick's capacity and free space into the column of segments; grows it at stack-ups, wears it
/// away in down zones (losing the level at nothing), sways it after steering and raises the camera with it.
/// Hears OnPrepareLevel.
/// </summary>
public sealed class StackManager : Behaviour
{
    /// <summary>Physics time in a down zone after which one segment is lost.</summary>
    public const float DownInterval = 0.35f;

    public ParticleEffect ps = null!;
    public CameraFollow cameraFollow = null!;
    public float minFollowY;
    public float maxFollowY;
    /// <summary>The first one created in the scene being run.</summary>
    public static StackManager? Instance => Scene.Running.singles.Get<StackManager>();
    public Material freeColor = null!;
    public Material fullColor = null!;
    public RigidbodyCharacter characterMovement = null!;
    public float timer;
    public BendModifier bendDeformer = null!;
    public float decayRate;
    public float swingMultiply;
    public float startValue;
    public ChangeColor[] capacityStack = [];
    public Transform topperStack = null!;
    public float inputDamping = 50f;
    public float lerpSpeed;
    public LayerMask stackUpLayer;
    public LayerMask downLayer;
    public UsbStorage storage = null!;
    public float downTimer;
    public GameManager game = null!;
    public int startStackSize;
    public int m_currentStackSize;
    public float sizeDelta = 2f;
    public float YY;

    protected override void Awake()
    {
        Listen(GameManager.OnPrepareLevel, Prepare);
        var offset = cameraFollow.m_offset;
        offset.Y = minFollowY;
        cameraFollow.m_offset = offset;
        scene.singles.Register(this);
        // the segments above the start are first shown in play: their bent copies are made now
        foreach (var segment in capacityStack) segment.GetComponent<Deformable>()?.PrepareHidden();
        SetUp();
    }

    protected override void Start() => game = GameManager.Instance!;

    protected override void Update()
    {
        BendMovement();
        if (!storage.levelEnding) MoveCamera();
    }

    /// <summary>Redraws every segment from the capacity and free space, places the cap and refreshes the free-space text.</summary>
    public void ShowStack()
    {
        int count = capacityStack.Length;
        float capacity = storage.maxFreeSpace;
        float held = capacity - storage.m_freeSpace;
        m_currentStackSize = (int)GameMath.Clamp(capacity / sizeDelta, 0, count - 1);
        for (int i = 0; i < count; i++)
        {
            var segment = capacityStack[i];
            bool active = i < m_currentStackSize;
            segment.sceneObject.SetActive(active);
            bool full = sizeDelta * (i + 1) <= held;
            segment.ChangeCol(full ? fullColor : freeColor, full, active);
        }
        var top = capacityStack[m_currentStackSize].transform;
        topperStack.position = top.position;
        bendDeformer.Top = GameMath.Clamp(top.localPosition.Y, 2f, 20f);
        storage.SetText();
    }

    /// <summary>Adds amount segments of capacity and free space while the capacity is below the column's bound.</summary>
    public void StackUp(int amount)
    {
        if (storage.maxFreeSpace < sizeDelta * capacityStack.Length)
        {
            storage.maxFreeSpace += sizeDelta * amount;
            storage.m_freeSpace += sizeDelta * amount;
        }
        SoundManager.Instance!.PlayStackSound();
        ps.transform.position = topperStack.position;
        ps.Play();
        ShowStack();
    }

    /// <summary>Takes one segment of capacity, out of the free space first; nothing left loses the level.</summary>
    public void StackDown()
    {
        storage.maxFreeSpace -= sizeDelta;
        if (storage.maxFreeSpace <= 0)
        {
            game.LevelFinish(false);
            storage.maxFreeSpace = 0;
        }
        storage.m_freeSpace = GameMath.Clamp(storage.m_freeSpace - sizeDelta, 0, storage.maxFreeSpace);
        ShowStack();
    }

    private void SetUp()
    {
        storage.maxFreeSpace = sizeDelta * startStackSize;
        storage.m_freeSpace = sizeDelta * startStackSize;
        ShowStack();
    }

    private void Prepare()
    {
        // a stick with storage tiers keeps its tier's capacity from level to level, and starts each one empty
        var tiers = StackMergeManager.Instance;
        if (tiers is { isAlive: true } && tiers.storage == storage)
        {
            storage.maxFreeSpace = tiers.currentCapacity;
            storage.m_freeSpace = tiers.currentCapacity;
            ShowStack();
            return;
        }
        SetUp();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var piece = collision.sceneObject;
        if (!stackUpLayer.Contains(piece.layer)) return;
        piece.layer = 0; // taken: it cannot be taken twice
        piece.GetComponent<StackMerge>()?.Merge(topperStack);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (game.gameOver || !downLayer.Contains(other.sceneObject.layer)) return;
        SoundManager.Instance!.stackDownSound.Play();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (game.gameOver || !downLayer.Contains(other.sceneObject.layer)) return;
        downTimer += Time.fixedDeltaTime;
        if (downTimer > DownInterval)
        {
            SoundManager.Instance!.StackDown();
            StackDown();
            downTimer = 0;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (game.gameOver || !downLayer.Contains(other.sceneObject.layer)) return;
        SoundManager.Instance!.StopSounds();
    }

    private void BendMovement()
    {
        float c = GameMath.Clamp(characterMovement._inputs.X / inputDamping, -1f, 1f);
        float a = MathF.Abs(c);
        if (a > 0.5f || (timer > 2.4f && a > 0.1f))
        {
            timer = 0;
            startValue = c < 0 ? MathF.Min(c, startValue) : MathF.Max(c, startValue);
        }
        if (timer < 2.5f)
        {
            float dt = Time.deltaTime;
            timer += dt;
            float target = startValue * MorvickUtils.DampedSineWave(timer, decayRate, swingMultiply, 1.5707964f);
            float bend = bendDeformer.Factor;
            bendDeformer.Factor = bend + (target - bend) * GameMath.Clamp01(dt * lerpSpeed);
        }
    }

    private void MoveCamera()
    {
        YY = minFollowY + (maxFollowY - minFollowY) * (m_currentStackSize / (float)capacityStack.Length);
        var offset = cameraFollow.m_offset;
        offset.Y += (YY - offset.Y) * GameMath.Clamp01(Time.deltaTime);
        cameraFollow.m_offset = offset;
    }
}

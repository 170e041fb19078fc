using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Gives the stick one of seven storage tiers, 8 GB doubling up to 512 GB, each with its own look. A piece of
/// the current tier merges in and lifts the stick one tier when it arrives; a downgrade zone drops it one tier
/// every 1.5 s of play in it. Listens to no level event: the tier carries over from level to level.
/// </summary>
public sealed class StackMergeManager : Behaviour
{
    /// <summary>The storage tier: a holds 8 GB, each next tier twice as much, up to g with 512 GB.</summary>
    public enum USBtype
    {
        a = 0,
        b = 1,
        c = 2,
        d = 3,
        e = 4,
        f = 5,
        g = 6,
    }

    /// <summary>Physics time in downgrade zones after which the stick drops one tier.</summary>
    public const float DowngradeInterval = 1.5f;

    /// <summary>The first one created in the scene being run.</summary>
    public static StackMergeManager? Instance => Scene.Running.singles.Get<StackMergeManager>();
    public ParticleEffect? ps;
    public LayerMask upgradeLayer;
    public LayerMask downgradeLayer;
    public UsbStorage storage = null!;
    public USBtype currentType;
    public float downTimer;
    public bool merging;
    public StackMerge[] usbMeshes = [];

    private static readonly int[] Capacities = [8, 16, 32, 64, 128, 256, 512];

    /// <summary>The capacity of the current tier in GB.</summary>
    public int currentCapacity => FreeSpace(currentType);

    protected override void Awake()
    {
        scene.singles.Register(this);
        transform.ReserveChildren(StorageContent.PiecesInFlight); // the pieces it takes fly under it
        SetUp();
    }

    private static int FreeSpace(USBtype usbType)
    {
        int i = (int)usbType;
        return i >= 1 && i < Capacities.Length ? Capacities[i] : 8;
    }

    private void SetUp()
    {
        currentType = USBtype.a;
        // the first physics step in a downgrade zone drops a tier at once
        downTimer = 99f;
        storage.m_freeSpace = FreeSpace(usbMeshes.Length > 0 ? usbMeshes[0].usbType : USBtype.a);
        ActivateNewUSB(true);
    }

    /// <summary>One tier up, if there is one; the next piece of the new tier may merge in from now on.</summary>
    public void UpgradeType()
    {
        var t = currentType.Next();
        if (t != currentType)
        {
            currentType = t;
            ActivateNewUSB(true);
        }
        merging = false;
    }

    /// <summary>One tier down, if there is one: half the free space stays.</summary>
    public void DowngradeType()
    {
        var t = currentType.Previous();
        if (t != currentType)
        {
            currentType = t;
            ActivateNewUSB(false);
        }
    }

    private void ActivateNewUSB(bool up)
    {
        for (int i = 0; i < usbMeshes.Length; i++)
        {
            var look = usbMeshes[i];
            if (look.usbType != currentType)
            {
                look.sceneObject.SetActive(false);
                continue;
            }
            int capacity = FreeSpace(look.usbType);
            storage.maxFreeSpace = capacity;
            if (up)
            {
                // whole gigabytes gained over the look below
                int gained = capacity - FreeSpace(usbMeshes[Math.Max(0, i - 1)].usbType);
                storage.m_freeSpace = MathF.Min(capacity, storage.m_freeSpace + gained);
            }
            else
            {
                storage.m_freeSpace *= 0.5f;
            }
            storage.SetText();
            look.sceneObject.SetActive(true);
            ps?.Play();
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var piece = collision.sceneObject;
        if (!upgradeLayer.Contains(piece.layer)) return;
        var p = piece.GetComponent<StackMerge>();
        if (p is null || p.usbType != currentType || merging) return;
        merging = true;
        // the piece lifts the tier when it arrives; it adds no column segments of its own
        p.Merge(transform, this);
        piece.layer = 0;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!downgradeLayer.Contains(other.sceneObject.layer)) return;
        // a finished level no longer costs the player tiers
        if (GameManager.Instance is { isAlive: true, gameOver: true }) return;
        downTimer += Time.fixedDeltaTime;
        if (downTimer > DowngradeInterval)
        {
            DowngradeType();
            downTimer = 0;
        }
    }
}

using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A stack-up piece: shows the capacity it adds, pulses when enabled, and when taken flies onto the column and adds its segments.</summary>
public sealed class StackMerge : Behaviour
{
    public WorldText amountText = null!;
    public int amount;
    public StackMergeManager.USBtype usbType;
    public MagnetModifier? magnet;
    public float maxFactor = 5f;
    public float mergeSpeed = 15f;
    public bool scale;
    public float scaleSpeed = 6f;

    private readonly WaitForEndOfFrame _wait = new();
    private static readonly AmountText Gigabytes = new("GB");

    // made with the piece, so pulsing and merging at a stack-up allocate nothing
    private readonly Pulse _pulse;
    private readonly RoutineLoop _merge;
    private readonly Routine _pulseRun = new();
    private readonly Routine _mergeRun = new();
    private Transform _target = null!;
    private StackMergeManager? _tiers;

    public StackMerge()
    {
        _pulse = new Pulse(ScaleUpOnEnable.Peak, _wait);
        _merge = new RoutineLoop(MergeStep, _wait);
    }

    protected override void Awake()
    {
        if (magnet is not null) magnet.updateEveryFrame = false;
    }

    protected override void OnEnable()
    {
        if (scale) StartRoutine(_pulseRun, _pulse.Restart(transform, scaleSpeed));
    }

    protected override void Start()
    {
        var own = GetComponentInChildren<MagnetModifier>();
        if (own is not null) magnet = own;
        WriteText(StackManager.Instance ?? scene.FindObjectOfType<StackManager>());
    }

    public void SetText() => WriteText(scene.FindObjectOfType<StackManager>());

    private void WriteText(StackManager? stack)
    {
        if (stack is null) return;
        amountText.text = Gigabytes.Format(stack.sizeDelta * amount);
    }

    /// <summary>Starts the flight onto target; the piece stops being solid, so it neither blocks nor rides on the stick.</summary>
    public void Merge(Transform target) => Merge(target, null);

    /// <summary>
    /// As <see cref="Merge(Transform)"/>; a piece taken by a tier manager lifts the tier when it arrives instead of
    /// adding column segments, so its capacity is counted once.
    /// </summary>
    public void Merge(Transform target, StackMergeManager? tiers)
    {
        amountText.sceneObject.SetActive(false);
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider collider) collider.enabled = false;
        transform.SetParent(target, true);
        _target = target;
        _tiers = tiers;
        float d = Vector3.Distance(target.position, transform.position);
        maxFactor = d;
        mergeSpeed = 3 * d;
        magnet!.updateEveryFrame = true;
        StartRoutine(_mergeRun, _merge.Restart());
    }

    private bool MergeStep()
    {
        if (magnet!.Factor >= maxFactor)
        {
            if (_tiers is not null) _tiers.UpgradeType();
            else StackManager.Instance!.StackUp(amount);
            sceneObject.SetActive(false);
            // its work is done; left under the cap, taken pieces would pile up on the stick level after level
            scene.Destroy(sceneObject);
            return false;
        }
        magnet.transform.position = _target.position;
        magnet.Factor += Time.deltaTime * mergeSpeed;
        return true;
    }
}

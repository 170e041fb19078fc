using System.Collections;
using System.Globalization;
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

    protected override void Awake()
    {
        if (magnet is not null) magnet.updateEveryFrame = false;
    }

    protected override void OnEnable()
    {
        if (scale) StartRoutine(ScaleUpDown());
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
        amountText.text = (stack.sizeDelta * amount).ToString("F0", CultureInfo.InvariantCulture) + "GB";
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
        foreach (var c in sceneObject.Components)
            if (c is Collider collider) collider.enabled = false;
        transform.SetParent(target, true);
        StartRoutine(MergeCoro(target, tiers));
    }

    private IEnumerator ScaleUpDown() => Pulse.Run(transform, ScaleUpOnEnable.Peak, scaleSpeed, _wait);

    private IEnumerator MergeCoro(Transform target, StackMergeManager? tiers)
    {
        float d = Vector3.Distance(target.position, transform.position);
        maxFactor = d;
        mergeSpeed = 3 * d;
        magnet!.updateEveryFrame = true;
        while (true)
        {
            if (magnet.Factor >= maxFactor)
            {
                if (tiers is not null) tiers.UpgradeType();
                else StackManager.Instance!.StackUp(amount);
                sceneObject.SetActive(false);
                // its work is done; left under the cap, taken pieces would pile up on the stick level after level
                scene.Destroy(sceneObject);
                yield break;
            }
            magnet.transform.position = target.position;
            magnet.Factor += Time.deltaTime * mergeSpeed;
            yield return _wait;
        }
    }
}

using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Gives a segment the look of holding data or not, with a small pulse when it fills and the larger one when it empties.</summary>
public sealed class ChangeColor : Behaviour
{
    public const float Peak = 1.5f;

    public ScaleUpOnEnable scaleUpOn = null!;
    public MeshRenderer mesh = null!;
    public Material[] mats = [];
    public float scaleSpeed = 6f;
    public bool shrinked;

    private readonly WaitForEndOfFrame _wait = new();
    private readonly Pulse _pulse;
    private readonly Routine _pulseRun = new();

    public ChangeColor() => _pulse = new Pulse(Peak, _wait);

    protected override void Awake()
    {
        scaleUpOn = GetComponent<ScaleUpOnEnable>()!;
        // the look's array made with the column is filled, not made again, when a segment is first shown
        var shared = mesh.sharedMaterials;
        if (mats.Length != shared.Length) mats = new Material[shared.Length];
        Array.Copy(shared, mats, shared.Length);
    }

    protected override void OnDisable() => StopAllRoutines();

    /// <summary>Sets the look; a shown segment pulses when it starts or stops holding data, and only then.</summary>
    public void ChangeCol(Material mat, bool shrink, bool active)
    {
        for (int i = 0; i < mats.Length; i++) mats[i] = mat;
        mesh.sharedMaterials = mats;
        if (shrink)
        {
            if (shrinked) return;
            shrinked = true;
            if (active) StartRoutine(_pulseRun, _pulse.Restart(transform, scaleSpeed));
        }
        else
        {
            if (shrinked && active) scaleUpOn.Scale();
            shrinked = false;
        }
    }
}

using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A transfer point's amount in GB (data still to download, or a computer's room still free), its label, and its breaking apart when used up.</summary>
public sealed class DataCheckpoint : Behaviour
{
    /// <summary>How long the broken version stays.</summary>
    public const float BrokenSeconds = 2f;

    public float maxFactor = 10f;
    public MagnetModifier magnet = null!;
    public float dataAmount;
    public WorldText amountText = null!;
    public SceneObject destroyedPart = null!;

    private static readonly AmountText Amount = new("");

    /// <summary>Makes the amount labels of 0..count - 1 GB ahead, so a transfer's first showing of each allocates nothing.</summary>
    internal static void MakeLabels(int count) => Amount.Warm(count);

    // the broken version is made with the track, hidden, so the moment of breaking only shows it
    private SceneObject? _broken;

    protected override void Awake()
    {
        maxFactor = 10f;
        if (destroyedPart is not null) _broken = MakeBroken();
    }

    private SceneObject MakeBroken()
    {
        using (scene.Building())
        {
            var broken = scene.Spawn(destroyedPart, transform.parent);
            broken.SetActive(false);
            if (broken.GetComponent<DestroyTimer>() is null) broken.AddComponent<DestroyTimer>();
            return broken;
        }
    }

    protected override void Start() => SetText();

    public void Download(float dd)
    {
        dataAmount -= dd;
        SetText();
    }

    public void SetText() => amountText.text = dataAmount > 0 ? Amount.Format(dataAmount) : "";

    /// <summary>Unplugs, leaves a broken copy for two seconds, and takes the point off the track.</summary>
    public void FinishDownload()
    {
        var sound = SoundManager.Instance!;
        sound.Unplug();
        sound.StopSounds();
        var broken = _broken is { isAlive: true } ? _broken : MakeBroken();
        _broken = null;
        broken.transform.position = transform.position;
        broken.GetComponent<DestroyTimer>()!.Schedule(BrokenSeconds);
        broken.SetActive(true);
        sceneObject.SetActive(false);
    }
}

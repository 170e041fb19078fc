/*
 * Turns the runner's z into a share of the finish's z. Preparing a level empties the bar and
 * measures that distance; Update then refreshes the fill each frame while a level runs, or
 * searches again at intervals while it has no live finish.
 */
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Fills the progress bar as the stick runs from the start (z 0) to the finish tagged "Meta".</summary>
public sealed class UpdateProgressBar : Behaviour
{
    public const float SearchInterval = 0.5f;

    public GameManager game = null!;
    public Transform? meta;
    public Transform? playerCharacter;
    public Image progressFillbar = null!;
    public float startDistance;
    public float m_timer;

    protected override void Awake() => Listen(GameManager.OnPrepareLevel, PrepareLevel);

    protected override void Start()
    {
        game = GameManager.Instance!;
        playerCharacter ??= transform;
    }

    public void PrepareLevel()
    {
        progressFillbar.fillAmount = 0;
        var finish = scene.FindWithTag("Meta");
        // With no finish found, meta and startDistance keep their old values, and Update goes on
        // searching if that meta is null or dead.
        if (finish is null) return;
        meta = finish.transform;
        startDistance = meta.position.Z;
    }

    protected override void Update()
    {
        if (game.gameOver) return;
        if (meta is not null && meta.sceneObject.isAlive)
        {
            UpdateFillAmount();
            return;
        }
        m_timer += Time.deltaTime;
        if (m_timer > SearchInterval)
        {
            m_timer = 0;
            PrepareLevel();
        }
    }

    private void UpdateFillAmount()
    {
        // With the finish at 200 and the runner at 50, the fill is 1 - 150 / 200 = 0.25.
        float runner = playerCharacter!.position.Z;
        float finish = meta!.position.Z;
        // the image keeps its fill within 0 to 1
        progressFillbar.fillAmount = runner > finish ? 1f : 1f - (finish - runner) / startDistance;
    }
}

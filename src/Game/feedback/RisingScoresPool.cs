using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Hands out pooled rising texts: a score text for every award of 0 points or more, and a praise word on
/// every eleventh call. The copies are made once, before the first frame, and reused in turn.
/// </summary>
public sealed class RisingScoresPool : Behaviour
{
    public const int PraiseEvery = 11;

    /// <summary>The one of the scene being run.</summary>
    public static RisingScoresPool? Instance => Scene.Running.singles.Get<RisingScoresPool>();
    public RisingText risingScore = null!;
    [NonSerialized] public readonly Queue<RisingText> scorePool = new();
    public RisingText wordsScore = null!;
    [NonSerialized] public readonly Queue<RisingText> wordsPool = new();
    public int poolSize = 100;

    // a stack-up's gigabytes and an upload's total stay below the column's 80 GB; larger awards make their text when shown
    private const int TextsMade = 256;
    public int helpCounter;

    protected override void Awake()
    {
        if (!scene.singles.Register(this)) scene.Destroy(sceneObject);
    }

    protected override void Start()
    {
        int n = Math.Max(1, poolSize);
        for (int i = 0; i < n; i++)
        {
            scorePool.Enqueue(Copy(risingScore));
            wordsPool.Enqueue(Copy(wordsScore));
        }
        RisingText.MakeTexts(TextsMade);
    }

    // made live and put away at once: its first turn in play then costs no more than any other
    private RisingText Copy(RisingText template)
    {
        var copy = scene.Spawn(template.sceneObject, transform);
        copy.SetActive(false);
        return copy.GetComponent<RisingText>()!;
    }

    /// <summary>Shows "+points" (nothing for negative points) and, on every eleventh call, a word of praise.</summary>
    public void Score(int points)
    {
        helpCounter++;
        if (helpCounter % PraiseEvery == 0) Show(wordsPool);
        if (points >= 0)
        {
            var front = scorePool.Peek();
            front.points = points;
            Show(scorePool);
        }
    }

    private static void Show(Queue<RisingText> queue)
    {
        var t = queue.Dequeue();
        // a copy still rising starts over, so the newest award is the one on screen
        if (t.sceneObject.activeSelf) t.sceneObject.SetActive(false);
        t.sceneObject.SetActive(true);
        queue.Enqueue(t);
    }
}

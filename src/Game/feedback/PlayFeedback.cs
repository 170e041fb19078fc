using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Level-data glue that turns what the stick's storage does in play into feedback: a stack-up shows "+" and its
/// gigabytes and earns a chain bonus, every gigabyte uploaded earns points and a finished upload shows its total,
/// and a segment lost in a down zone bursts off the top of the column.
/// </summary>
public sealed class PlayFeedback : Behaviour
{
    public UsbStorage storage = null!;
    public Transform columnTop = null!;
    public ParticleEffect segmentLost = null!;
    public ScoreCounter counter = null!;
    public int chainBonus = 10;
    public int pointsPerGB = 5;

    private float _capacity, _free, _uploaded, _uploadRun;

    protected override void Start()
    {
        _capacity = storage.maxFreeSpace;
        _free = storage.m_freeSpace;
    }

    protected override void LateUpdate()
    {
        float capacity = storage.maxFreeSpace, free = storage.m_freeSpace;
        if (GameManager.Instance is { gameOver: false })
        {
            float grown = capacity - _capacity;
            if (grown > 0)
            {
                RisingScoresPool.Instance?.Score(GameMath.RoundToInt(grown));
                counter.ExtraScore(chainBonus, true);
            }
            else if (grown < 0)
            {
                segmentLost.transform.position = columnTop.position;
                segmentLost.Play();
            }
            // room freed beyond what the capacity gained is data sent to a computer
            float sent = free - _free - grown;
            if (grown >= 0 && sent > 0)
            {
                _uploaded += sent;
                _uploadRun += sent;
                while (_uploaded >= 1f)
                {
                    counter.AddScore(pointsPerGB);
                    _uploaded -= 1f;
                }
            }
            if (!storage.m_loading && _uploadRun >= 1f)
            {
                RisingScoresPool.Instance?.Score(GameMath.RoundToInt(_uploadRun));
                _uploadRun = 0;
            }
        }
        else
        {
            _uploaded = 0;
            _uploadRun = 0;
        }
        _capacity = capacity;
        _free = free;
    }
}

using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Keeps the camera at an offset from the stick, eases its sideways motion and turns between the running and level-end views.</summary>
public sealed class CameraFollow : Behaviour
{
    public Transform target = null!;
    public Vector3 levelEndOffset;
    public float lerpSpeed;
    public float xLerp;
    public float minX, maxX;
    public Vector3 m_offset;
    public Vector3 offset;
    public Vector3 newPos;
    public Vector3 normalRot;
    public Vector3 levelEndRot;
    public bool levelEnd;
    public float turningRate = 30f;
    [Serialized] private Quaternion _targetRotation = Quaternion.Identity;

    protected override void Awake() => Listen(GameManager.OnPrepareLevel, Prepare);

    protected override void OnEnable()
    {
        m_offset = offset;
        _targetRotation = GameMath.Euler(normalRot);
    }

    public void SetBlendedEulerAngles(Vector3 angles) => _targetRotation = GameMath.Euler(angles);

    /// <summary>The finish: ease to the level-end offset and turn to its angle.</summary>
    public void LevelEnding()
    {
        levelEnd = true;
        SetBlendedEulerAngles(levelEndRot);
    }

    private void Prepare()
    {
        levelEnd = false;
        SetBlendedEulerAngles(normalRot);
        m_offset = offset;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (levelEnd) m_offset = GameMath.Lerp(m_offset, levelEndOffset, dt * lerpSpeed);
        newPos = target.position + m_offset;
        var pos = transform.position;
        // lerpSpeed is the share of the way covered in each 60 Hz frame; other rates cover it in the same time
        float follow = GameMath.DesignFrameFraction(lerpSpeed, dt);
        newPos.X = GameMath.Lerp(pos.X, GameMath.Clamp(newPos.X, minX, maxX), SidewaysFraction(dt, follow));
        transform.position = GameMath.Lerp(pos, newPos, follow);
        transform.rotation = GameMath.RotateTowards(transform.rotation, _targetRotation, turningRate * dt);
    }

    /// <summary>
    /// The sideways ease of a frame: xLerp × dt in a 60 Hz frame, where the position's own ease then takes
    /// its share of it. At other rates both shares shrink with the frame and their product would slow the
    /// sideways follow with the rate, so the two together approach as they do in 60 Hz frames.
    /// </summary>
    private float SidewaysFraction(float dt, float follow)
    {
        if (GameMath.DesignFrames(dt) == 1f) return xLerp * dt;
        if (!(follow > 0f)) return 0f;
        float perDesignFrame = GameMath.Clamp01(xLerp / 60f) * GameMath.Clamp01(lerpSpeed);
        return GameMath.DesignFrameFraction(perDesignFrame, dt) / follow;
    }
}

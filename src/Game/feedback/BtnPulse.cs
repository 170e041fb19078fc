using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Makes a button or label pulse by growing and shrinking, optionally in bursts with a pause after each,
/// or as one burst that then hides itself (combo). Steps approachSpeed each 60 Hz frame (a proportional step
/// at other rates, so a pulse takes the same time at any frame rate).
/// </summary>
public sealed class BtnPulse : Behaviour
{
    public bool combo;
    public float approachSpeed = 0.02f;
    public float growthBound = 2f;
    public float shrinkBound = 0.5f;
    public float currentRatio = 1f;
    public bool wait;
    public int counter;
    public int waitCounter = 3;
    public float waitSeconds = 2f;
    public SceneObject? targetObject;
    public bool grow = true;
    public bool shrink;
    public float epsilon = 0.01f;
    public float timer;
    public Vector3 scaleVector = Vector3.One;
    public bool otherScale;

    protected override void Awake() => targetObject = sceneObject;

    protected override void OnEnable()
    {
        timer = 0;
        counter = 0;
        if (combo) currentRatio = 0;
        scaleVector = otherScale ? transform.localScale : Vector3.One;
    }

    protected override void Update()
    {
        if (scene.services.reducedMotion)
        {
            // still at its own size; a one-burst element shows for its pause and then hides as it would
            ApplyScale(1f);
            if (!combo) return;
            timer += Time.deltaTime;
            if (timer <= waitSeconds) return;
            timer = 0;
            sceneObject.SetActive(false);
            return;
        }
        // measured: a step a frame pulsed 2.4 times as fast at 144 fps as at 60; at 60 the step is approachSpeed
        float step = approachSpeed * GameMath.DesignFrames(Time.deltaTime);
        // one rule a frame: a pause holds the size where the burst ended
        if (wait && counter >= waitCounter)
        {
            timer += Time.deltaTime;
            if (timer > waitSeconds)
            {
                timer = 0;
                counter = 0;
                if (combo) sceneObject.SetActive(false);
            }
        }
        else if (grow)
        {
            currentRatio = GameMath.MoveTowards(currentRatio, growthBound, step);
            ApplyScale(currentRatio);
            if (currentRatio > growthBound - epsilon)
            {
                grow = false;
                shrink = true;
                if (wait) counter++;
            }
        }
        else if (shrink)
        {
            currentRatio = GameMath.MoveTowards(currentRatio, shrinkBound, step);
            ApplyScale(currentRatio);
            if (currentRatio < shrinkBound + epsilon)
            {
                shrink = false;
                grow = true;
            }
        }
        else
        {
            ApplyScale(shrinkBound);
            grow = true;
            shrink = false;
        }
    }

    private void ApplyScale(float ratio) => (targetObject ?? sceneObject).transform.localScale = scaleVector * ratio;
}

using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Makes an element pulse by growing and shrinking its scale, optionally in bursts with a pause, or as one burst that then hides itself.</summary>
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
    public SceneObject targetObject = null!;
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

    private static float Toward(float from, float to, float maxStep) =>
        MathF.Abs(to - from) <= maxStep ? to : from + MathF.Sign(to - from) * maxStep;

    protected override void Update()
    {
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
            currentRatio = Toward(currentRatio, growthBound, approachSpeed);
            targetObject.transform.localScale = scaleVector * currentRatio;
            if (currentRatio > growthBound - epsilon)
            {
                grow = false;
                shrink = true;
                if (wait) counter++;
            }
        }
        else if (shrink)
        {
            currentRatio = Toward(currentRatio, shrinkBound, approachSpeed);
            targetObject.transform.localScale = scaleVector * currentRatio;
            if (currentRatio < shrinkBound + epsilon)
            {
                shrink = false;
                grow = true;
            }
        }
        else
        {
            targetObject.transform.localScale = scaleVector * shrinkBound;
            grow = true;
            shrink = false;
        }
    }
}

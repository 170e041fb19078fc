using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// One button of the settings panel (not the settings button itself: that is <see cref="ConfigButton"/>, which opens
/// the panel). It grows in when the panel opens and shrinks away when it closes, by approachSpeed each 60 Hz frame
/// (a proportional step at other rates, so it takes the same time).
/// </summary>
public sealed class Configbtn : Behaviour
{
    public float approachSpeed = 0.2f;
    public float growthBound = 1f;
    public float shrinkBound = 0f;
    public float currentRatio = 1f;
    public bool grow = true;
    public bool shrink;
    public float epsilon = 0.01f;
    public Vector3 scaleVector;

    protected override void OnEnable()
    {
        // the ratio is kept, so a later opening grows from where the last closing left it
        scaleVector = Vector3.One;
        transform.localScale = Vector3.Zero;
        grow = true;
    }

    protected override void Update()
    {
        // interface time: the panel animates even while the game's clock is slowed
        float step = approachSpeed * GameMath.DesignFrames(Time.unscaledDeltaTime);
        if (scene.services.reducedMotion) step = float.PositiveInfinity; // shown or gone at once
        if (grow)
        {
            currentRatio = GameMath.MoveTowards(currentRatio, growthBound, step);
            transform.localScale = scaleVector * currentRatio;
            grow = currentRatio <= growthBound - epsilon;
        }
        else if (shrink)
        {
            currentRatio = GameMath.MoveTowards(currentRatio, shrinkBound, step);
            transform.localScale = scaleVector * currentRatio;
            if (currentRatio < shrinkBound + epsilon)
            {
                shrink = false;
                sceneObject.SetActive(false);
            }
        }
    }
}

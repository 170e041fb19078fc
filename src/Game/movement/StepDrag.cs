using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Sideways distance dragged in frames and moved in physics steps. Frames add what they dragged; the steps of
/// a frame share out what came before it evenly, so a frame without a step loses none of its drag and a frame
/// of several steps spreads it instead of repeating it in each.
/// </summary>
public struct StepDrag
{
    private float _waiting;

    /// <summary>
    /// Adds a frame's drag, in world units, keeping what waits within [min, max]: a drag past the lane's edge
    /// is spent against it at once, so dragging back moves the stick inwards at the next step.
    /// </summary>
    public void Add(float distance, float min, float max) => _waiting = GameMath.Clamp(_waiting + distance, min, max);

    /// <summary>This step's share of what is waiting: the frame's last step takes the rest.</summary>
    public float Take(Time time)
    {
        ArgumentNullException.ThrowIfNull(time);
        float share = _waiting / (time.fixedStepsLeft + 1);
        _waiting -= share;
        return share;
    }

    /// <summary>Forgets what is waiting (the stick stands, or starts a level).</summary>
    public void Clear() => _waiting = 0f;
}

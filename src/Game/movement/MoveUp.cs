using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Lifts its object by <see cref="dy"/> from where it was each time it is enabled.</summary>
public sealed class MoveUp : Behaviour
{
    public float dy;
    public Vector3 startPos;
    public float moveSpeed = 1f;

    protected override void OnEnable() => startPos = transform.position;

    protected override void Update()
    {
        var goal = startPos + new Vector3(0, dy, 0);
        if (transform.position.Y >= goal.Y) return;
        transform.position = GameMath.Lerp(transform.position, goal, Time.deltaTime * moveSpeed);
    }
}

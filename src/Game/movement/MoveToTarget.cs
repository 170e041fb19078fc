using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Once told to, glides its object onto a target, then switches the listed objects and itself off.</summary>
public sealed class MoveToTarget : Behaviour
{
    public Transform target = null!;
    public bool move;
    public float speed;
    public SceneObject[] disableOnReach = [];

    public void MoveObject() => move = true;

    protected override void Update()
    {
        if (!move) return;
        transform.position = GameMath.Lerp(transform.position, target.position, Time.deltaTime * speed);
        if ((transform.position - target.position).LengthSquared() >= 0.001f) return;
        foreach (var o in disableOnReach) o.SetActive(false);
        sceneObject.SetActive(false);
    }
}

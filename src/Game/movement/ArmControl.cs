using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Slides its body sideways with the finger, kept between two x limits.</summary>
public sealed class ArmControl : Behaviour
{
    public float minLimit;
    public float maxLimit;
    public float xMovement;
    public float damping = 10f;
    public RigidBody rb = null!;
    public bool canMove;

    protected override void Awake() => rb ??= GetComponent<RigidBody>()!;

    protected override void Start() => canMove = true;

    protected override void Update()
    {
        if (!canMove) return;
        xMovement = Input.GetMouseButton(0) && Input.touchCount > 0 ? Input.GetTouch(0).deltaPosition.X : 0f;
        var v = rb.velocity;
        rb.velocity = new Vector3(xMovement / damping, v.Y, v.Z);
    }

    // after every frame's work, so nothing of this frame leaves the arm outside its range
    protected override void LateUpdate()
    {
        // the object's own place: this frame's work may have moved it since the last step
        var p = transform.position;
        if (p.X < minLimit) p.X = minLimit;
        else if (p.X > maxLimit) p.X = maxLimit;
        else return;
        rb.position = p;
    }
}

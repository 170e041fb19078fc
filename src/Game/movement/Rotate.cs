using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Spins its object every physics step: about its own axes, or about the vertical only.</summary>
public sealed class Rotate : Behaviour
{
    public Vector3 directionVector = Vector3.Zero;
    public int speed = 1;
    public bool fixOneAxis;
    public bool optionTwo;
    public float y;

    protected override void FixedUpdate()
    {
        // a still spinner stays exactly as it stands, in every mode
        if (speed == 0) return;
        float t = Time.deltaTime;
        if (!fixOneAxis)
        {
            transform.Rotate(directionVector * speed * t);
        }
        else if (optionTwo)
        {
            y = transform.localEulerAngles.Y;
            transform.localRotation = GameMath.Euler(0, y + speed * t, 0);
        }
        else
        {
            y = transform.localRotation.Y;
            transform.localRotation = GameMath.Euler(0, t * speed * y, 0);
        }
    }
}

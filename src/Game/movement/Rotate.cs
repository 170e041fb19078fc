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

    // a step's turn, kept while the axis, speed and step time stay the same
    private Vector3 _step = new(float.NaN);
    private Quaternion _turn;

    protected override void FixedUpdate()
    {
        // a still spinner stays exactly as it stands, in every mode
        if (speed == 0) return;
        float t = Time.deltaTime;
        if (!fixOneAxis)
        {
            var step = directionVector * speed * t;
            if (step != _step)
            {
                _step = step;
                _turn = GameMath.Euler(step);
            }
            transform.Rotate(_turn);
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

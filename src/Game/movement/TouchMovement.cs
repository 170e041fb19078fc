/*
 * Reads the first touch, the arrow keys or the mouse once a frame and leaves the result in public
 * fields. Start clears delta and direction and fetches the GameManager; Update then calls GetInput
 * for as long as the game is not over, after which the last values simply stay. The inputType
 * field picks the branch, and Awake sets it to Touch, so another choice has to be made after
 * Awake.
 */
using StorageRunner.Engine;

namespace StorageRunner.Game;

public enum InputType { Touch = 0, Arrows = 1, Mouse = 2 }

public enum Direction { left = 0, right = 1, up = 2, down = 3, none = 4 }

/// <summary>Classifies the pointer or the arrow keys into a direction and a step size every frame of play.</summary>
public sealed class TouchMovement : Behaviour
{
    /// <summary>The one of the scene being run.</summary>
    public static TouchMovement? Instance => Scene.Running.singles.Get<TouchMovement>();

    public Direction direction;
    public float minMovement = 0.1f;
    public InputType inputType;
    public GameManager game = null!;
    public float maxDelta = 5f;
    public float delta;
    public float xMovement;

    protected override void Awake()
    {
        inputType = InputType.Touch;
        scene.singles.KeepFirstObject(this);
    }

    protected override void OnDestroy()
    {
        scene.singles.Forget(this);
    }

    protected override void Start()
    {
        delta = 0;
        direction = Direction.none;
        game = GameManager.Instance!;
    }

    protected override void Update()
    {
        if (!game.gameOver) GetInput();
    }

    private void GetInput()
    {
        switch (inputType)
        {
            case InputType.Touch:
                if (Input.touchCount == 0)
                {
                    delta = 0;
                    direction = Direction.none;
                    return;
                }
                var d = Input.GetTouch(0).deltaPosition;
                float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y);
                // The larger axis wins and must exceed minMovement: at 0.1, a drag of (0.3, -0.5)
                // reads as down, while an exact diagonal such as (0.5, 0.5) passes neither test
                // and gives none.
                if (ax > minMovement && ax > ay) direction = d.X < 0 ? Direction.left : Direction.right;
                else if (ay > minMovement && ay > ax) direction = d.Y > 0 ? Direction.up : Direction.down;
                else direction = Direction.none;
                // Set for a resting finger too, so a full delta can stand beside a direction of
                // none.
                delta = maxDelta;
                break;
            case InputType.Arrows:
                if (Input.GetKey(Key.Left)) direction = Direction.left;
                else if (Input.GetKey(Key.Right)) direction = Direction.right;
                else if (Input.GetKey(Key.Up)) direction = Direction.up;
                else if (Input.GetKey(Key.Down)) direction = Direction.down;
                else { delta = 0; direction = Direction.none; return; }
                delta = maxDelta;
                break;
            case InputType.Mouse:
                // The mouse sets a size and leaves direction as it was; with maxDelta at 5, a move
                // of -8 gives 5, and xMovement keeps the sign.
                delta = MathF.Min(maxDelta, MathF.Abs(GetMouseInput()));
                break;
        }
    }

    private float GetMouseInput()
    {
        xMovement = Input.GetMouseButton(0) && Input.touchCount > 0 ? Input.GetTouch(0).deltaPosition.X : 0;
        return xMovement;
    }
}

/*
 * Moves an interface element along one axis by its anchored position each frame, jumping back to
 * startPos once it has passed the mirror point.
 */
using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Sweeps a shine across its element again and again, from startPos to its mirror point; parked while no level runs, if asked.</summary>
public sealed class ShineImage : Behaviour
{
    public bool moveUp;
    public bool stopOnGameOver;
    public GameManager? game;
    public float moveSpeed;
    public RectTransform rect = null!;
    public Vector2 startPos;

    protected override void Awake()
    {
        rect = GetComponent<RectTransform>()!;
        rect.anchoredPosition = startPos;
    }

    protected override void Start() => game = GameManager.Instance;

    protected override void Update()
    {
        // Reduced motion parks the shine whatever stopOnGameOver says; a null game counts as a
        // running level.
        if ((stopOnGameOver && game is { gameOver: true }) || scene.services.reducedMotion)
        {
            rect.anchoredPosition = startPos;
            return;
        }
        var p = rect.anchoredPosition;
        float step = moveSpeed * Time.deltaTime;
        // The swept axis of startPos must be negative: from -300 the shine runs until it is past
        // 300, then restarts; a positive value would restart it every frame.
        if (moveUp)
        {
            if (p.Y > -startPos.Y) p = startPos;
            p.Y += step;
        }
        else
        {
            if (p.X > -startPos.X) p = startPos;
            p.X += step;
        }
        rect.anchoredPosition = p;
    }
}

using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Lays the lamps and fans along each level's track, fresh at every preparation (so lamps start dark each
/// level), once the level's pieces stand.
/// </summary>
public sealed class TrackLife : Behaviour
{
    public SceneObject lamp = null!;
    public SceneObject fan = null!;
    public float length = 120f;
    public float side = 3f;

    public SceneObject? container { get; private set; }
    private bool _pending = true;

    protected override void Awake() => Listen(GameManager.OnPrepareLevel, Prepare);

    // the track is rebuilt by its own handler of the same event: wait for the frame's work to see it
    private void Prepare() => _pending = true;

    protected override void LateUpdate()
    {
        if (!_pending) return;
        _pending = false;
        if (container is not null) scene.DestroyImmediate(container);
        container = scene.CreateObject("TrackLifePieces");
        float y = RunnerContent.TrackTop;
        // lamps up to this level's finish, wherever its track puts it
        float end = scene.FindWithTag("Meta") is { } finish ? finish.transform.position.Z : length;
        int n = 0;
        for (float z = LampSpacing / 2; z < end; z += LampSpacing, n++)
        {
            Place(lamp, new Vector3(0, y, z));
            if (n % 2 == 0) Place(fan, new Vector3(n % 4 == 0 ? side + 0.4f : -side - 0.4f, y + 1.4f, z + LampSpacing / 2));
        }
    }

    private const float LampSpacing = LifeContent.LampSpacing;

    private SceneObject Place(SceneObject template, Vector3 at)
    {
        var copy = scene.Spawn(template, container!.transform);
        copy.transform.position = at;
        return copy;
    }
}

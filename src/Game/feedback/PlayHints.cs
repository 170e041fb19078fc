using System.Numerics;
using StorageRunner.Engine;
using static StorageRunner.Game.UiBuilder;

namespace StorageRunner.Game;

/// <summary>What a hint teaches; each is one bit of the learned set.</summary>
public enum Lesson
{
    Steer = 0,
    Capacity = 1,
    Download = 2,
    Upload = 3,
    Hackers = 4,
}

/// <summary>
/// The first levels' teacher: a line at the foot of the screen says what the next thing on the track asks of the
/// player (steer, take capacity, take data that fits, empty the stick at a computer, keep off the red) until the
/// player has done it once. What was learned is kept under a key of its own, so a returning player is not taught
/// again. It only reads the run: nothing in play depends on it.
/// </summary>
public sealed class PlayHints : Behaviour
{
    /// <summary>The preference key of the learned set (bit n for lesson n).</summary>
    public const string learnedKey = "hintsLearned";

    /// <summary>Levels up to this one teach; the generated ones after them take the lessons as known.</summary>
    public const int TeachingLevels = LevelContent.ScriptedLevels;

    /// <summary>How far ahead of the stick a piece's lesson shows: a step or two of track, all of it in view.</summary>
    public const float LookAhead = 30f;

    /// <summary>Sideways drag, in track units, that counts as having steered (a stray touch does not).</summary>
    public const float SteerToLearn = 0.3f;

    // past a piece's far end by this much, the stick has left it behind
    private const float PassMargin = 0.5f;

    /// <summary>The hint of each lesson, by <see cref="Lesson"/>.</summary>
    public static readonly string[] Texts =
    [
        "Drag left or right to steer",
        "Run into GB blocks for more free space",
        "Plug into data that fits your free space",
        "Plug into computers to free up space",
        "Keep off the red: it shrinks your stick",
    ];

    public GameManager game = null!;
    public Player player = null!;
    public RigidbodyCharacter runner = null!;
    public UsbStorage storage = null!;
    public LevelSpawner spawner = null!;
    public SceneObject panel = null!;
    public Text caption = null!;

    /// <summary>
    /// Where the panel sits: at the foot of the screen, under the rising scores and below every label of the track
    /// ahead. The save notice, when it shows, has the same place and comes first; the hint waits for it to go.
    /// </summary>
    public static readonly Vector2 Place = new(0, 150);

    // darker than the other panels: it lies on the pale track, and the line must read at a glance
    public static readonly Color Backing = new(0.08f, 0.1f, 0.2f, 0.72f);

    /// <summary>The lessons learned, bit n for lesson n.</summary>
    public int learned { get; private set; }

    /// <summary>The lesson on screen now, or null.</summary>
    public Lesson? shown { get; private set; }

    private struct Piece
    {
        public Lesson lesson;
        public float start, end;
        // a row's sources: one gone is a download done
        public CheckpointRow? row;
        // a computer: it leaves its layer when the stick plugs in, and the track once the upload is done
        public SceneObject? computer;
    }

    // a scripted level has a few dozen pieces; room for far more is made once, with the scene
    private readonly Piece[] _pieces = new Piece[256];
    private int _count, _next;
    private bool _scanned;
    private int _kept;
    private float _steered, _lastCapacity;

    public static bool Knows(int learnedSet, Lesson lesson) => (learnedSet & (1 << (int)lesson)) != 0;

    protected override void Awake()
    {
        Listen(GameManager.OnPrepareLevel, Prepare);
        Listen(GameManager.OnLevelEnd, Keep);
        learned = _kept = scene.services.prefs.GetInt(learnedKey, 0);
        panel.SetActive(false);
    }

    private void Prepare()
    {
        _scanned = false;
        _steered = 0;
    }

    // written at a level's end, beside the progress: a frame of play writes nothing
    private void Keep()
    {
        if (learned == _kept) return;
        scene.services.prefs.SetInt(learnedKey, learned);
        _kept = learned;
    }

    private void Learn(Lesson lesson) => learned |= 1 << (int)lesson;

    // after the frame's updates and the interface's presses: the frame a level starts already shows its hint
    protected override void LateUpdate()
    {
        bool playing = !game.gameOver && game.pageState == PageState.Play && player.level <= TeachingLevels;
        float capacity = storage.maxFreeSpace;
        if (playing)
        {
            if (!_scanned) Scan();
            Watch(capacity);
        }
        _lastCapacity = capacity;
        Show(playing ? Pick() : null);
    }

    private void Watch(float capacity)
    {
        _steered += MathF.Abs(runner._inputs.X) * Input.movementFrames / 60f;
        if (_steered >= SteerToLearn) Learn(Lesson.Steer);
        if (capacity > _lastCapacity) Learn(Lesson.Capacity);
        float z = runner.transform.position.Z;
        // pieces side by side (two computers across the track) are one choice: either one used is the lesson done
        for (int k = _next; k < _count && _pieces[k].start <= _pieces[_next].start + PassMargin; k++)
            if (Done(_pieces[k])) Learn(_pieces[k].lesson);
        while (_next < _count)
        {
            ref var p = ref _pieces[_next];
            if (z < p.end + PassMargin) break;
            // got past a hacker's corner with the level still on: that is keeping off it
            if (p.lesson == Lesson.Hackers) Learn(Lesson.Hackers);
            _next++;
        }
    }

    private static bool Done(in Piece p)
    {
        // plugged in is done: an upload cannot go wrong
        if (p.computer is { } computer) return computer.layer != Layers.UploadPoint || !computer.activeSelf;
        if (p.row is { } row)
        {
            var sources = row.checkPoints;
            for (int i = 0; i < sources.Length; i++)
                if (!sources[i].sceneObject.activeSelf) return true;
        }
        return false;
    }

    private Lesson? Pick()
    {
        // plugged in, the player watches the transfer: nothing to do until it ends
        if (storage.m_loading) return null;
        if (!Knows(learned, Lesson.Steer)) return Lesson.Steer;
        if (_next >= _count) return null;
        ref var p = ref _pieces[_next];
        if (Knows(learned, p.lesson)) return null;
        return p.start - runner.transform.position.Z <= LookAhead ? p.lesson : null;
    }

    private void Show(Lesson? lesson)
    {
        if (scene.services.prefs.writeProblem is not null) lesson = null;
        if (lesson == shown) return;
        shown = lesson;
        if (lesson is { } l) caption.text = Texts[(int)l];
        panel.SetActive(lesson is not null);
    }

    /// <summary>Lists the built level's pieces that teach something, nearest first.</summary>
    private void Scan()
    {
        _scanned = true;
        _count = 0;
        _next = 0;
        if (spawner.lvlTmp is not { } level) return;
        var root = level.transform;
        for (int i = 0; i < root.childCount && _count < _pieces.Length; i++)
        {
            var o = root.GetChild(i).sceneObject;
            if (!o.activeSelf) continue;
            float z = o.transform.position.Z;
            var piece = new Piece { start = z, end = z };
            if (o.GetComponent<StackMerge>() is not null) piece.lesson = Lesson.Capacity;
            else if (o.GetComponent<CheckpointRow>() is { } row)
            {
                piece.lesson = Lesson.Download;
                piece.row = row;
            }
            else if (o.GetComponent<CheckPoint>() is { } computer)
            {
                piece.lesson = Lesson.Upload;
                piece.computer = computer.data.sceneObject;
            }
            else if (o.transform.childCount > 0 && o.transform.GetChild(0).sceneObject.layer == Layers.DownZone)
            {
                piece.lesson = Lesson.Hackers;
                piece.end = z + LevelContent.HackerZoneLength;
            }
            else continue;
            // kept in order of distance: the builder lists pieces newest first, and zones as they come
            int at = _count++;
            while (at > 0 && _pieces[at - 1].start > piece.start)
            {
                _pieces[at] = _pieces[at - 1];
                at--;
            }
            _pieces[at] = piece;
        }
    }

    /// <summary>The hint's own layer, over play and under the pages, its panel in the free band at the foot of the screen.</summary>
    internal static PlayHints Build(Scene scene, GameSceneObjects objects)
    {
        var canvas = CanvasRoot(scene, "HintCanvas", 1);
        var panel = Picture(canvas, "Hint", Bottom, Place, new Vector2(1000, 120), Backing, cornerRadius: 40);
        var caption = Label(panel.sceneObject, "Caption", Texts[0], Center, Vector2.Zero, new Vector2(960, 110), 46, Color.White, bold: true, shadow: true);
        var hints = canvas.AddComponent<PlayHints>();
        hints.game = objects.manager;
        hints.player = objects.player;
        hints.runner = objects.run.runner;
        hints.storage = objects.run.storage;
        hints.spawner = objects.level.spawner;
        hints.panel = panel.sceneObject;
        hints.caption = caption;
        return hints;
    }
}

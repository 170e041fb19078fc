using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>
/// Input state for one frame. The host feeds raw state (<see cref="SetPointer"/>, <see cref="SetKey"/>,
/// <see cref="AddVirtualDrag"/>) at any time; <see cref="BeginFrame"/> turns it into this frame's
/// presses and releases. The pointer is also the first touch, as on a phone. Every press and release
/// fed is kept in order and shown for a frame of its own, so a tap shorter than a frame still counts.
/// </summary>
public sealed class Input
{
    private readonly bool[] _held = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _fed = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] _prev = new bool[Enum.GetValues<Key>().Length];
    private Vector2 _fedPointer, _pointer, _lastPointer;
    private bool _fedPointerHeld, _pointerHeld, _pointerWasHeld;
    private Vector2 _virtualDrag, _frameVirtualDrag;
    // screen pixels moved this frame -> canvas units per 60 Hz frame
    private float _movementScale = 1f;
    private float _movementFrames = 1f;
    private bool _virtualTouchWas;
    // pointer presses (true) and releases not yet shown, oldest first
    private readonly (bool down, Vector2 position)[] _pointerEvents = new (bool, Vector2)[16];
    private int _eventHead, _eventCount;
    // key presses (true) and releases not yet shown, oldest first; each key shows one of its own a frame
    private readonly (Key key, bool down)[] _keyEvents = new (Key, bool)[32];
    private readonly bool[] _keyMoved = new bool[Enum.GetValues<Key>().Length];
    private int _keyEventCount;
    private readonly Dictionary<string, Key[]> _buttons = new()
    {
        ["Jump"] = [Key.Space, Key.GamepadA],
        ["Dash"] = [Key.LeftShift],
        ["Submit"] = [Key.Enter],
        ["Cancel"] = [Key.Escape],
    };
    private readonly Dictionary<string, (Key[] neg, Key[] pos)> _axes = new()
    {
        ["Horizontal"] = ([Key.Left, Key.A], [Key.Right, Key.D]),
        ["Vertical"] = ([Key.Down, Key.S], [Key.Up, Key.W]),
    };

    // ---- feed (host side) --------------------------------------------------------------

    /// <summary>
    /// The pointer's position and whether it is held. A change of the held state is a press or a release:
    /// a host that hears the platform's button events calls this for each of them, in order.
    /// </summary>
    public void SetPointer(Vector2 screenPosition, bool held)
    {
        _fedPointer = screenPosition;
        if (held == _fedPointerHeld) return;
        _fedPointerHeld = held;
        // a full queue drops the newest transitions; the held state still catches up once it drains
        if (_eventCount == _pointerEvents.Length) return;
        _pointerEvents[(_eventHead + _eventCount) % _pointerEvents.Length] = (held, screenPosition);
        _eventCount++;
    }

    public void SetPointerPosition(Vector2 screenPosition) => _fedPointer = screenPosition;

    /// <summary>
    /// Whether a key is held. A change is a press or a release: a host that hears the platform's key events
    /// calls this for each of them, in order, so a tap shorter than a frame is fed as a press and a release.
    /// </summary>
    public void SetKey(Key key, bool held)
    {
        if (_fed[(int)key] == held) return;
        _fed[(int)key] = held;
        // a full queue drops the newest changes; the key still catches up once its own are shown
        if (_keyEventCount == _keyEvents.Length) return;
        _keyEvents[_keyEventCount++] = (key, held);
    }

    /// <summary>Adds movement, in screen pixels, to this frame's first touch without a real finger (keyboard steering).</summary>
    public void AddVirtualDrag(Vector2 pixels) => _virtualDrag += pixels;

    public void ReleaseAll()
    {
        Array.Clear(_fed);
        _keyEventCount = 0;
        _fedPointerHeld = false;
        _eventCount = 0;
        _virtualDrag = Vector2.Zero;
    }

    public void BindButton(string name, params Key[] keys) => _buttons[name] = keys;

    /// <summary>The interface's reference size, the unit of touch movement.</summary>
    public static readonly Vector2 CanvasReference = new(1080, 1920);

    /// <summary>
    /// Screen pixels per canvas unit of movement: the drawn picture's width is the canvas's 1080 across, so
    /// the same share of the picture steers the same on a tall, square or wide screen (the interface itself
    /// fits inside, and is narrower than the picture on a screen wider than portrait).
    /// </summary>
    public static float PixelsPerCanvasUnit(Screen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        return screen.width / CanvasReference.X;
    }

    /// <summary>
    /// The 60 Hz frames this frame's touch movement was divided by (1 for a frame of no time): the movement
    /// times this is the distance the finger moved in the frame.
    /// </summary>
    public float movementFrames => _movementFrames;

    /// <summary>Latches the fed state into this frame; called by the loop with the screen and the real time the frame spans.</summary>
    public void BeginFrame(Screen screen, float frameSeconds)
    {
        float pixelsPerUnit = PixelsPerCanvasUnit(screen);
        // a frame of no time counts as one 60 Hz frame
        float frames = GameMath.DesignFrames(frameSeconds);
        _movementFrames = frames > 0f ? frames : 1f;
        _movementScale = (pixelsPerUnit > 0f ? 1f / pixelsPerUnit : 1f) / _movementFrames;
        Array.Copy(_held, _prev, _held.Length);
        LatchKeys();
        _pointerWasHeld = _pointerHeld;
        _lastPointer = _pointer;
        if (_eventCount > 0)
        {
            // one press or release per frame, so a press and its release never share a frame
            var (down, at) = _pointerEvents[_eventHead];
            _eventHead = (_eventHead + 1) % _pointerEvents.Length;
            _eventCount--;
            _pointerHeld = down;
            _pointer = _eventCount == 0 ? _fedPointer : at;
        }
        else
        {
            _pointerHeld = _fedPointerHeld;
            _pointer = _fedPointer;
        }
        if (_pointerHeld && !_pointerWasHeld) _lastPointer = _pointer; // a press has no movement yet
        _virtualTouchWas = _frameVirtualDrag != Vector2.Zero;
        _frameVirtualDrag = _virtualDrag;
        _virtualDrag = Vector2.Zero;
        latched?.Invoke(this);
    }

    /// <summary>Each key takes its oldest press or release not yet shown; a key with none left reads as fed.</summary>
    private void LatchKeys()
    {
        Array.Clear(_keyMoved);
        int kept = 0;
        for (int i = 0; i < _keyEventCount; i++)
        {
            var (key, down) = _keyEvents[i];
            if (_keyMoved[(int)key]) _keyEvents[kept++] = _keyEvents[i];
            else
            {
                _held[(int)key] = down;
                _keyMoved[(int)key] = true;
            }
        }
        _keyEventCount = kept;
        for (int k = 0; k < _held.Length; k++)
            if (!_keyMoved[k]) _held[k] = _fed[k];
    }

    /// <summary>Called at the end of every <see cref="BeginFrame"/>: a recorder reads <see cref="Frame"/>, a replay calls <see cref="Replay"/>.</summary>
    public Action<Input>? latched;

    private bool _replaying, _replayVirtual;
    private Vector2 _replayDelta;
    private TouchPhase _replayPhase;

    /// <summary>This frame's input as the game reads it.</summary>
    public InputFrame Frame()
    {
        var f = new InputFrame
        {
            pointer = _pointer,
            held = _pointerHeld,
            virtualTouch = virtualTouchActive,
            touch = touchCount > 0,
            movementFrames = _movementFrames,
        };
        if (f.touch)
        {
            var t = GetTouch(0);
            f.touchDelta = t.deltaPosition;
            f.phase = t.phase;
        }
        for (int k = 0; k < Math.Min(_held.Length, 32); k++) if (_held[k]) f.keys |= 1u << k;
        return f;
    }

    /// <summary>Makes this frame read as the one given, whatever the devices fed: call from <see cref="latched"/>.</summary>
    public void Replay(in InputFrame f)
    {
        _replaying = true;
        for (int k = 0; k < Math.Min(_held.Length, 32); k++) _held[k] = (f.keys & (1u << k)) != 0;
        _pointer = f.pointer;
        _pointerHeld = f.held;
        _movementFrames = f.movementFrames;
        _replayVirtual = f.virtualTouch;
        _replayDelta = f.touchDelta;
        _replayPhase = f.phase;
    }

    // ---- game side ---------------------------------------------------------------------

    public Vector2 mousePosition => _pointer;

    /// <summary>Button 0 is the primary pointer (left mouse button or first touch).</summary>
    public bool GetMouseButton(int button) => button == 0 && _pointerHeld;
    public bool GetMouseButtonDown(int button) => button == 0 && _pointerHeld && !_pointerWasHeld;
    public bool GetMouseButtonUp(int button) => button == 0 && !_pointerHeld && _pointerWasHeld;

    public int touchCount => (_pointerHeld || _pointerWasHeld || virtualTouchActive) ? 1 : 0;

    /// <summary>True while keyboard steering drives the first touch this frame (a finger that is down, without a pointer press).</summary>
    public bool virtualTouchActive => _replaying ? _replayVirtual : _frameVirtualDrag != Vector2.Zero;

    public Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        if (_replaying) return new Touch(0, _pointer, _replayDelta, _replayPhase);
        if (!_pointerHeld && !_pointerWasHeld)
        {
            var phase = _virtualTouchWas ? TouchPhase.Moved : TouchPhase.Began;
            return new Touch(0, _pointer, _frameVirtualDrag * _movementScale, phase);
        }
        var delta = (_pointer - _lastPointer + _frameVirtualDrag) * _movementScale;
        TouchPhase p = !_pointerWasHeld ? TouchPhase.Began
            : !_pointerHeld ? TouchPhase.Ended
            : delta != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(0, _pointer, delta, p);
    }

    public bool GetKey(Key k) => _held[(int)k];
    public bool GetKeyDown(Key k) => _held[(int)k] && !_prev[(int)k];
    public bool GetKeyUp(Key k) => !_held[(int)k] && _prev[(int)k];

    public bool GetButton(string name) => AnyKey(name, KeyTest.Held);
    public bool GetButtonDown(string name) => AnyKey(name, KeyTest.Down);
    public bool GetButtonUp(string name) => AnyKey(name, KeyTest.Up);

    // a test by name rather than a delegate: the first read of a button in a session makes nothing
    private enum KeyTest { Held, Down, Up }

    private bool AnyKey(string name, KeyTest test)
    {
        if (!_buttons.TryGetValue(name, out var keys)) throw new ArgumentException($"no button named '{name}'", nameof(name));
        foreach (var k in keys)
        {
            bool hit = test switch
            {
                KeyTest.Down => GetKeyDown(k),
                KeyTest.Up => GetKeyUp(k),
                _ => GetKey(k),
            };
            if (hit) return true;
        }
        return false;
    }

    /// <summary>−1, 0 or 1 from the axis's keys (no smoothing).</summary>
    public float GetAxisRaw(string name)
    {
        if (!_axes.TryGetValue(name, out var a)) throw new ArgumentException($"no axis named '{name}'", nameof(name));
        float v = 0;
        foreach (var k in a.neg) if (GetKey(k)) { v -= 1; break; }
        foreach (var k in a.pos) if (GetKey(k)) { v += 1; break; }
        return v;
    }

    public float GetAxis(string name) => GetAxisRaw(name);
}

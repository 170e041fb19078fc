using StorageRunner.Engine;

namespace StorageRunner.Backend;

/// <summary>
/// The window library's keys told to the game once a frame: what is held now, and the presses the library queued
/// since the last frame, so a tap shorter than a frame still reaches the game as a press and a release.
/// </summary>
public sealed class KeyFeed
{
    private static readonly int Count = Enum.GetValues<Key>().Length;
    private readonly bool[] _heldBefore = new bool[Count], _held = new bool[Count], _pressed = new bool[Count], _fed = new bool[Count];

    /// <summary>Starts a frame; the library's held keys come next, then its queued presses.</summary>
    public void Begin()
    {
        Array.Copy(_held, _heldBefore, Count);
        Array.Clear(_held);
        Array.Clear(_pressed);
    }

    public void Held(Key key) => _held[(int)key] = true;

    /// <summary>
    /// A press the library queued. A key held at the last frame and still held has not been let go: that press
    /// is the system's key repeat, which a busy machine lets through as a release and a press.
    /// </summary>
    public void Queued(Key key)
    {
        int k = (int)key;
        if (!(_heldBefore[k] && _held[k])) _pressed[k] = true;
    }

    public bool IsHeld(Key key) => _held[(int)key];

    /// <summary>Pressed since the last frame, however briefly.</summary>
    public bool WasPressed(Key key) => _pressed[(int)key];

    /// <summary>Tells the input this frame's changes of one key; a pause holds no key.</summary>
    public void Feed(Input input, Key key, bool paused)
    {
        int k = (int)key;
        bool down = !paused && _held[k];
        // a press the held state does not show is fed as the changes it must have made
        if (!paused && _pressed[k])
        {
            if (_fed[k]) input.SetKey(key, false);
            input.SetKey(key, true);
        }
        input.SetKey(key, down);
        _fed[k] = down;
    }
}

using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>Pointer data handed to interface handlers, in screen pixels.</summary>
public sealed class PointerEvent
{
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
}

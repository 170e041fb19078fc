using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>
/// One finger on the screen: its position in screen pixels (origin bottom-left, y up); its movement since
/// the previous frame in canvas units (the 1080 × 1920 interface reference, 1080 across the drawn picture's
/// width) scaled to a 60 Hz frame, so a drag reads the same at any frame rate and on any screen.
/// </summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>One world label's place on the screen for a frame.</summary>
public struct LabelSlot
{
    public WorldText label;

    /// <summary>Where the label's centre projects, before any shift.</summary>
    public Vector2 anchor;

    public Vector2 size;
    public float depth;
    public float alpha;

    /// <summary>Where it is drawn (screen pixels, y down); meaningful when <see cref="shown"/>.</summary>
    public Rect rect;

    public bool shown;
}

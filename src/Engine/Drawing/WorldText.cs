namespace StorageRunner.Engine;

/// <summary>A label in the 3D scene (a piece's "4GB", a block's "x5"), drawn facing the camera at the object's position.</summary>
public sealed class WorldText : Behaviour
{
    public string text = "";

    /// <summary>Height of a line in world units.</summary>
    public float size = 0.6f;

    public Color color = Color.White;
    public bool bold = true;

    /// <summary>A dark rim that keeps the label readable over any background.</summary>
    public Color? outline = new Color(0, 0, 0, 0.55f);

    /// <summary>Labels of higher priority keep their place first when labels would overlap.</summary>
    public int priority;
}

namespace StorageRunner.Engine;

/// <summary>A text on a canvas; <see cref="fontSize"/> is in interface units.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 64;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;

    /// <summary>Drawn behind the text, one unit down-right, for contrast on busy scenery.</summary>
    public Color? shadow;

    public Text() => raycastTarget = false;
}

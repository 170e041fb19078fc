namespace StorageRunner.Engine;

/// <summary>A coloured rectangle, optionally with a sprite, optionally filled partly (progress bars, step marks).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Fill from the left / bottom / top (radial: clockwise from the top).</summary>
    public bool fillFromEnd;

    public bool preserveAspect;

    /// <summary>Rounded corners in interface units, drawn by the backend.</summary>
    public float cornerRadius;

    [Serialized] private float _fillAmount = 1f;

    public float fillAmount { get => _fillAmount; set => _fillAmount = GameMath.Clamp01(value); }
}

using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>Fog, ambient light and the sun of the scene.</summary>
public sealed class RenderSettings
{
    public bool fog;
    public float fogStartDistance = 30f;
    public float fogEndDistance = 120f;
    public Color fogColor = Color.FromHex("#BFD9F2");
    public Color ambientLight = new(0.45f, 0.45f, 0.5f);
    public Vector3 lightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));
    public Color lightColor = new(1f, 0.97f, 0.92f);

    /// <summary>World labels fade out between these distances from the camera, so far ones do not crowd the near.</summary>
    public float labelFadeStart = float.PositiveInfinity;
    public float labelFadeEnd = float.PositiveInfinity;
}

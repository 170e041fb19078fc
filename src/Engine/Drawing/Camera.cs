/*
 * Carries view settings and joins the scene's camera list on enable, leaving it on disable.
 */
namespace StorageRunner.Engine;

/// <summary>The view into the 3D scene.</summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 300f;
    public Color backgroundColor = Color.FromHex("#6FB7E8");

    protected internal override void OnEnable() => scene.cameras.Add(this);
    /// <summary>
    /// Undoes the add in OnEnable; without it a disabled camera would stay listed.
    /// </summary>
    protected internal override void OnDisable() => scene.cameras.Remove(this);
}

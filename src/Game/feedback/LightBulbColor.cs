using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A lamp that lights up for good when the player passes through it.</summary>
public sealed class LightBulbColor : Behaviour
{
    public MeshRenderer[] m_lightbulbMesh = [];
    public Material m_lightMat = null!;
    public ParticleEffect[] ps = [];

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.sceneObject.CompareTag("Player")) ChangeColor();
    }

    private void ChangeColor()
    {
        foreach (var r in m_lightbulbMesh) r.sharedMaterial = m_lightMat;
        foreach (var p in ps) p.Play();
    }
}

using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Plays an effect whenever the finger is lifted.</summary>
public sealed class PlayOnMouseUp : Behaviour
{
    public ParticleEffect ps = null!;

    protected override void Update()
    {
        if (Input.GetMouseButtonUp(0)) ps.Play();
    }
}

using System.Globalization;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>One multiplier block past the finish: the first hit by the stick freezes it, throws confetti, multiplies the level's coins and sounds its note.</summary>
public sealed class LevelEndingMultipl : Behaviour
{
    public WorldText text = null!;
    public MeshRenderer? mesh;
    public int multiPl;
    public LayerMask playerLayer;
    public RigidBody rb = null!;
    public bool hit;
    public SceneObject lvlEndConfetti = null!;

    /// <summary>The wide block at the stretch's end: its hit wins the level, and the win jingle is its sound.</summary>
    public bool final;

    /// <summary>Shows "x" and the multiplier.</summary>
    public void SetMultiplier(int m)
    {
        multiPl = m;
        text.text = "x" + m.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnCollisionEnter(Collision collision) => Hit(collision.sceneObject);

    // A pad on the floor is a trigger, so the stick runs over it instead of bumping into its edge.
    protected override void OnTriggerEnter(Collider other) => Hit(other.sceneObject);

    private void Hit(SceneObject body)
    {
        if (!playerLayer.Contains(body.layer) || hit) return;
        lvlEndConfetti.transform.position = body.transform.position;
        lvlEndConfetti.SetActive(true);
        // confetti already out (kept active so it is ready without allocating) bursts on the hit
        if (lvlEndConfetti.GetComponent<ParticleEffect>() is { isPlaying: false } confetti) confetti.Play();
        hit = true;
        rb.isKinematic = true;
        rb.useGravity = false;
        GameManager.Instance!.LevelEndingCoins(multiPl);
        if (!final) SoundManager.Instance?.BlockHit(multiPl);
    }
}

using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>
/// A burst or a stream of small coloured quads (confetti, sparks, flashes), simulated here so tests can
/// see it and drawn by the backend. Plays on enable when <see cref="playOnAwake"/> is set.
/// </summary>
public sealed class ParticleEffect : Behaviour
{
    public bool playOnAwake = true;
    public bool loop;
    public int burstCount = 30;
    public float emissionRate;
    public float duration = 1f;
    public float lifetime = 1.2f;
    public float speed = 6f;
    public float spread = 0.6f;
    public float gravity = 9f;
    public float size = 0.15f;
    public Color[] colors = [Color.White];
    public int maxParticles = 256;

    /// <summary>Interface particles live on a canvas, in canvas units; others in world units.</summary>
    public bool onCanvas;

    [NonSerialized] public Particle[] particles = [];
    public int count { get; private set; }
    private float _elapsed, _emitDebt;
    private bool _playing;

    public bool isPlaying => _playing || count > 0;

    protected internal override void OnEnable()
    {
        TakeBuffer();
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        _playing = false;
        count = 0;
        // an effect out of play lends its buffer to the next one that starts
        scene.particleShelf.Give(particles);
        particles = [];
    }

    private void TakeBuffer()
    {
        if (particles.Length == maxParticles) return;
        var shelf = scene.particleShelf;
        shelf.Give(particles);
        particles = shelf.Take(maxParticles);
        count = 0;
    }

    /// <summary>
    /// Makes spare buffers, while a level is built, for the effects that hold none yet: one for each shown effect
    /// that takes its buffer when the built level first runs, and up to perSize of each size for the hidden ones
    /// shown in play (a computer's sparks, a block's burst), so their first start allocates nothing.
    /// </summary>
    public static void ReserveBuffers(Scene scene, int perSize)
    {
        var effects = new List<ParticleEffect>();
        scene.FindObjectsOfType(effects, includeInactive: true);
        var shown = new Dictionary<int, int>();
        var hidden = new Dictionary<int, int>();
        foreach (var e in effects)
        {
            if (e.particles.Length == e.maxParticles || e.maxParticles <= 0 || e.sceneObject.isTemplate) continue;
            var counts = e.sceneObject.activeInHierarchy ? shown : hidden;
            counts[e.maxParticles] = counts.GetValueOrDefault(e.maxParticles) + 1;
        }
        foreach (var (size, n) in hidden) scene.particleShelf.Reserve(size, Math.Min(n, perSize) + shown.GetValueOrDefault(size));
        foreach (var (size, n) in shown)
            if (!hidden.ContainsKey(size)) scene.particleShelf.Reserve(size, n);
    }

    public void Play()
    {
        TakeBuffer();
        _playing = true;
        idle = false;
        _elapsed = 0;
        _emitDebt = 0;
        for (int i = 0; i < burstCount; i++) Emit();
    }

    public void Stop() => _playing = false;

    public void Clear() => count = 0;

    private void Emit()
    {
        if (count >= particles.Length) return;
        var rnd = scene.services.random;
        var dir = new Vector3(rnd.Range(-spread, spread), 1f, rnd.Range(-spread, spread));
        dir = Vector3.Normalize(dir);
        particles[count++] = new Particle
        {
            position = transform.position,
            velocity = dir * speed * rnd.Range(0.6f, 1f),
            color = colors.Length > 0 ? colors[rnd.Range(0, colors.Length)] : Color.White,
            size = size * rnd.Range(0.7f, 1.3f),
            lifetime = lifetime * rnd.Range(0.7f, 1f),
        };
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (_playing)
        {
            _elapsed += dt;
            if (emissionRate > 0)
            {
                _emitDebt += emissionRate * dt;
                while (_emitDebt >= 1f) { Emit(); _emitDebt -= 1f; }
            }
            if (_elapsed >= duration)
            {
                if (loop) { _elapsed = 0; for (int i = 0; i < burstCount; i++) Emit(); }
                else _playing = false;
            }
        }
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) { particles[i] = particles[--count]; continue; }
            p.velocity.Y -= gravity * dt;
            p.position += p.velocity * dt;
            i++;
        }
        // nothing playing and nothing left to show: the frames pass it by until it plays again
        if (!_playing && count == 0) idle = true;
    }
}

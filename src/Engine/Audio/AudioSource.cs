namespace StorageRunner.Engine;

/// <summary>
/// Plays a clip. Whether it is playing is tracked on game time, so logic that waits for a clip
/// behaves the same with and without a sound device; the backend plays what this says.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;

    private double _startedAt = double.NegativeInfinity;
    private bool _playing;

    /// <summary>Bumped on every Play and one-shot so the backend notices a restart.</summary>
    public int playSerial { get; private set; }
    public AudioClip? lastOneShot { get; private set; }
    public float lastOneShotVolume { get; private set; }
    public int oneShotSerial { get; private set; }

    public bool isPlaying
    {
        get
        {
            if (!_playing || clip is null || !isAlive) return false;
            if (loop) return true;
            return scene.time.timeAsDouble - _startedAt < clip.length / MathF.Max(0.01f, MathF.Abs(pitch));
        }
    }

    public double startedAt => _startedAt;

    /// <summary>
    /// Play was called and neither <see cref="Stop"/> nor a disable has come since. A one-shot past its end on game
    /// time still counts: a device that plays its sound a moment late plays it out rather than cut it.
    /// </summary>
    public bool playRequested => _playing;

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable() => _playing = false;

    public void Play()
    {
        if (!isAlive || !scene.IsObjectLive(sceneObject)) return;
        _startedAt = scene.time.timeAsDouble;
        _playing = true;
        playSerial++;
        if (clip is not null) scene.services.audio.Record(clip, scene.time.timeAsDouble);
    }

    public void Stop() => _playing = false;

    public void PlayOneShot(AudioClip shot, float volumeScale = 1f)
    {
        lastOneShot = shot;
        lastOneShotVolume = volumeScale;
        oneShotSerial++;
        scene.services.audio.Record(shot, scene.time.timeAsDouble);
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using StorageRunner.Engine;

namespace StorageRunner.Backend;

/// <summary>
/// Plays what the scene's audio model says through the sound device: each source's clip while the model
/// says it plays (restarted on every Play, looped while it loops), its one-shots, at the global volume.
/// Without a device it prints one line and does nothing.
/// </summary>
internal sealed partial class AudioOutput : IDisposable
{
    private const int ShotVoices = 4;

    private sealed class ClipSounds
    {
        public Sound sound;
        public readonly Sound[] shots = new Sound[ShotVoices];
        /// <summary>
        /// Runs 0, 1, 2, 3, 0, so a fifth one-shot of the same clip cuts off the first if that
        /// still sounds.
        /// </summary>
        public int nextShot;
    }

    private sealed class SourceState
    {
        /// <summary>
        /// Starting at -1 makes a source first met with serial 0 and already playing count as newly
        /// played, while a one-shot serial of 0 matches and sounds nothing.
        /// </summary>
        public int playSerial = -1, oneShotSerial, seen;
        public AudioClip? clip;
        public Sound voice;
        public bool playing;
    }

    /// <summary>
    /// Stays false when audio is disabled or the device fails; Update, SetPaused and Dispose then
    /// return before touching raylib.
    /// </summary>
    private readonly bool _ready;
    private readonly Dictionary<AudioClip, ClipSounds> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, SourceState> _sources = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _found = new();
    private readonly List<AudioSource> _gone = new();
    private int _generation;
    private bool _paused;

    public AudioOutput(Action<string> notice, bool enabled)
    {
        if (!enabled) return;
        // Must precede InitAudioDevice, whose probing is what makes ALSA print.
        QuietAlsa();
        // the device probe's own complaints would bury the one line below
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready) notice("no sound device: the game runs silent");
    }

    /// <summary>ALSA prints a page of errors when a machine has no sound card; route them nowhere.</summary>
    private static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = snd_lib_error_set_handler(&IgnoreAlsaError); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void IgnoreAlsaError(byte* file, int line, byte* function, int err, byte* format) { }

    [LibraryImport("libasound.so.2")]
    private static unsafe partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    public bool ready => _ready;

    public void Update(Scene scene)
    {
        if (!_ready) return;
        Raylib.SetMasterVolume(scene.services.audio.volume);
        _found.Clear();
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i]);
        // Raised before the sources are updated, so each one found gets the new number and older
        // stamps stand out below.
        _generation++;
        for (int i = 0; i < _found.Count; i++) UpdateSource(_found[i]);

        _gone.Clear();
        // A source that was deactivated or left the scene loses its state here; if it returns
        // while the model still plays it, its clip starts from the beginning.
        foreach (var kv in _sources) if (kv.Value.seen != _generation) _gone.Add(kv.Key);
        for (int i = 0; i < _gone.Count; i++)
        {
            var state = _sources[_gone[i]];
            ReleaseVoice(state);
            _sources.Remove(_gone[i]);
        }
    }

    private void Walk(SceneObject o)
    {
        // An inactive object hides its whole subtree, so its children are not visited.
        if (!o.activeSelf) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is AudioSource s && s.isAlive) _found.Add(s);
        var kids = o.transform.children;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i].sceneObject);
    }

    private void UpdateSource(AudioSource src)
    {
        if (!_sources.TryGetValue(src, out var state))
        {
            state = new SourceState();
            _sources[src] = state;
            // the clip goes onto the device now, while the scene starts, not at its first sound in play
            if (src.clip is not null) Sounds(src.clip);
        }
        state.seen = _generation;
        bool modelPlays = src.isPlaying;

        if (src.playSerial != state.playSerial)
        {
            state.playSerial = src.playSerial;
            if (modelPlays && src.clip is not null) Start(state, src.clip);
        }
        if (state.playing)
        {
            if (Silenced(src) || !ReferenceEquals(src.clip, state.clip)) Stop(state);
            else
            {
                Raylib.SetSoundVolume(state.voice, src.mute ? 0f : src.volume);
                Raylib.SetSoundPitch(state.voice, MathF.Max(0.05f, src.pitch));
                // a looping clip starts over when it ends, for as long as the model says it plays
                if (src.loop && !_paused && !Raylib.IsSoundPlaying(state.voice)) Raylib.PlaySound(state.voice);
            }
        }

        if (src.oneShotSerial != state.oneShotSerial)
        {
            state.oneShotSerial = src.oneShotSerial;
            if (src.lastOneShot is { } shot && !src.mute) PlayShot(shot, src.volume * src.lastOneShotVolume, src.pitch);
        }
    }

    /// <summary>
    /// Whether a source's voice is to stop now. A loop stops when the model says it no longer plays; a one-shot only
    /// on a Stop or a disable, and is let play out once its time is up on the game's clock: the device mixes what it
    /// is asked for some time after (up to a quarter second on a buffered server), and a short clip stopped on time
    /// had often not been mixed at all.
    /// </summary>
    internal static bool Silenced(AudioSource src) => src.loop ? !src.isPlaying : !src.playRequested;

    private void Start(SourceState state, AudioClip clip)
    {
        // An alias is bound to one clip's samples, so another clip needs a new one; replaying the
        // same clip reuses the voice.
        if (!ReferenceEquals(state.clip, clip)) ReleaseVoice(state);
        var sounds = Sounds(clip);
        if (sounds is null) return;
        if (state.voice.FrameCount == 0) state.voice = Raylib.LoadSoundAlias(sounds.sound);
        state.clip = clip;
        Raylib.StopSound(state.voice);
        Raylib.PlaySound(state.voice);
        // Playing and then pausing leaves the voice at its start, ready for ResumeSound when the
        // pause ends.
        if (_paused) Raylib.PauseSound(state.voice);
        state.playing = true;
    }

    private static void Stop(SourceState state)
    {
        if (state.voice.FrameCount != 0) Raylib.StopSound(state.voice);
        state.playing = false;
    }

    private static void ReleaseVoice(SourceState state)
    {
        if (state.voice.FrameCount != 0)
        {
            Raylib.StopSound(state.voice);
            Raylib.UnloadSoundAlias(state.voice);
        }
        state.voice = default;
        state.clip = null;
        state.playing = false;
    }

    private void PlayShot(AudioClip clip, float volume, float pitch)
    {
        var sounds = Sounds(clip);
        if (sounds is null) return;
        var voice = sounds.shots[sounds.nextShot];
        sounds.nextShot = (sounds.nextShot + 1) % ShotVoices;
        Raylib.StopSound(voice);
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(voice, MathF.Max(0.05f, pitch));
        Raylib.PlaySound(voice);
    }

    /// <summary>The clip's samples on the device, loaded on first use (aliases share them).</summary>
    private ClipSounds? Sounds(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s.sound.FrameCount == 0 ? null : s;
        s = new ClipSounds();
        // Stored before loading, so an empty or failed clip is remembered by its zero FrameCount
        // and not tried again on each use.
        _clips[clip] = s;
        if (clip.samples.Length == 0) return null;
        var wav = StorageRunner.Engine.WaveFile.ToBytes(clip);
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        s.sound = Raylib.LoadSoundFromWave(wave);
        // The sound holds its own copy of the samples by now, so the decoded wave can go.
        Raylib.UnloadWave(wave);
        // an alias of a sound that failed to load crashes raylib
        if (!Raylib.IsSoundValid(s.sound) || s.sound.FrameCount == 0)
        {
            s.sound = default;
            return null;
        }
        for (int i = 0; i < ShotVoices; i++) s.shots[i] = Raylib.LoadSoundAlias(s.sound);
        return s;
    }

    public void SetPaused(bool paused)
    {
        if (!_ready || _paused == paused) return;
        _paused = paused;
        foreach (var state in _sources.Values)
        {
            if (!state.playing || state.voice.FrameCount == 0) continue;
            if (paused) Raylib.PauseSound(state.voice);
            else Raylib.ResumeSound(state.voice);
        }
    }

    public void Dispose()
    {
        if (!_ready) return;
        // Source voices and shot aliases share the clips' samples, so they are unloaded before the
        // sounds, and the device closes last.
        foreach (var state in _sources.Values) ReleaseVoice(state);
        _sources.Clear();
        foreach (var s in _clips.Values)
        {
            if (s.sound.FrameCount == 0) continue;
            foreach (var shot in s.shots) { Raylib.StopSound(shot); Raylib.UnloadSoundAlias(shot); }
            Raylib.UnloadSound(s.sound);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}

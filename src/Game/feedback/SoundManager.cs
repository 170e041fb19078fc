using System.Collections;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// Owns the game's audio sources and plays them, with their haptic cues, when the stick gains or loses
/// segments, plugs in, unplugs, takes a diamond, runs through the finish, hits a multiplier block, and when a
/// level is won or lost. Hears OnLevelWin, OnLevelFail, OnLevelEnd and OnCollectCoin.
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>The first one created in the scene being run.</summary>
    public static SoundManager? Instance => Scene.Running.singles.Get<SoundManager>();

    /// <summary>Game time of the last stack-up haptic cue, kept as precisely as the clock it is compared with.</summary>
    public double timer;
    public AudioSource levelWin = null!;
    public AudioSource failSound = null!;
    public AudioSource buttonClick = null!;
    public AudioSource[] stackUpSounds = [];
    public int stackUpIndex;
    public AudioSource pcSound = null!;
    public AudioSource stackDownSound = null!;
    public AudioSource clickSound = null!;
    public AudioSource clickFinishSound = null!;

    /// <summary>The diamond's steps, lowest first.</summary>
    public AudioSource[] coinSounds = [];

    /// <summary>One a multiplier block beside the track, "x1" first (the last, wide block is heard as the win).</summary>
    public AudioSource[] blockSounds = [];
    public AudioSource finishSound = null!;
    public Routine? coro;
    public Routine? pcCoro;

    /// <summary>Stack-up cues closer than this to the last one are dropped.</summary>
    public const float StackCueSpacing = 0.1f;

    // Frame times are floats: differences this small are rounding, not time, so "exactly 0.1 s" stays exact.
    private const double TimeTolerance = 1e-4;

    private const float CueInterval = 0.2f;

    /// <summary>
    /// A diamond this soon after the last one heard is not heard on its own: a handful taken at once is one ting, and
    /// the diamonds of the stretch, which come every 4 frames, ting every other one instead of smearing into a buzz.
    /// </summary>
    public const float CoinSpacing = 0.12f;

    /// <summary>A diamond within this of the last one heard sounds a step higher; after a longer gap the run starts again at the bottom.</summary>
    public const float CoinRun = 0.5f;

    private double _coinAt = double.NegativeInfinity;
    private int _coinStep;

    // one wait of each kind, reused by every transfer routine (the duration is read when yielded)
    private readonly WaitForSeconds _clickWait = new(0);
    private readonly WaitForSeconds _cueWait = new(CueInterval);

    // the two transfer cues and their handles are made with the manager and restarted at every plug-in: the
    // first download or upload of a session allocates nothing either
    private TransferCue? _downloadCue, _uploadCue;

    protected override void Awake()
    {
        Listen(GameManager.OnLevelWin, LevelClear);
        Listen(GameManager.OnLevelFail, LevelFail);
        Listen(GameManager.OnLevelEnd, LevelEnd);
        Listen(GameManager.OnCollectCoin, CoinSound);
        scene.singles.Register(this);
        _downloadCue = new TransferCue(this, stackDownSound);
        _uploadCue = new TransferCue(this, pcSound);
        coro ??= Stopped();
        pcCoro ??= Stopped();
    }

    private static Routine Stopped()
    {
        var r = new Routine();
        r.Stop();
        return r;
    }

    private Haptics haptics => scene.services.haptics;

    /// <summary>The next stack-up sound in turn, with a soft cue unless one was given within the last 0.1 s.</summary>
    public void PlayStackSound()
    {
        double now = Time.timeAsDouble;
        if (now - timer > StackCueSpacing + TimeTolerance)
        {
            haptics.Play(HapticCue.SoftImpact);
            timer = now;
        }
        stackUpSounds[stackUpIndex % stackUpSounds.Length].Play();
        stackUpIndex++;
    }

    public void StackDown()
    {
        if (!stackDownSound.isPlaying) stackDownSound.Play();
    }

    /// <summary>Stops the transfer routines and both transfer sounds.</summary>
    public void StopSounds()
    {
        if (coro is not null) StopRoutine(coro);
        if (pcCoro is not null) StopRoutine(pcCoro);
        stackDownSound.Stop();
        pcSound.Stop();
    }

    public void Unplug() => clickFinishSound.Play();

    /// <summary>A diamond counted: the next step of a quick run, the lowest after a pause, none right on another's heels.</summary>
    public void CoinSound()
    {
        if (coinSounds.Length == 0) return;
        double now = Time.timeAsDouble;
        double since = now - _coinAt;
        if (since < CoinSpacing - TimeTolerance) return;
        _coinStep = since <= CoinRun + TimeTolerance ? Math.Min(_coinStep + 1, coinSounds.Length - 1) : 0;
        _coinAt = now;
        coinSounds[_coinStep].Play();
    }

    /// <summary>A multiplier block's hit, pitched by its multiplier (past the number of block sounds: the highest).</summary>
    public void BlockHit(int multiplier)
    {
        if (blockSounds.Length == 0) return;
        blockSounds[Math.Clamp(multiplier, 1, blockSounds.Length) - 1].Play();
    }

    /// <summary>The stick runs through the finish gate.</summary>
    public void FinishLine() => finishSound?.Play();

    /// <summary>The plug-in click, then (after the click's length) the transfer sound of a download or an upload.</summary>
    public void PlugIn(bool download)
    {
        _clickWait.seconds = clickSound.clip?.length ?? 0f;
        if (download) coro = StartCue(coro, ref _downloadCue, stackDownSound);
        else pcCoro = StartCue(pcCoro, ref _uploadCue, pcSound);
        clickSound.Play();
    }

    public void ButtonSound()
    {
        haptics.Play(HapticCue.SoftImpact);
        buttonClick.Play();
    }

    public void PlayFootSteps() { }

    public void StopFootSteps() { }

    // a cue still running (a second plug-in with no stop between) keeps going on its own, under a new handle
    private Routine StartCue(Routine? handle, ref TransferCue? cue, AudioSource source)
    {
        if (cue is null || handle is { done: false })
        {
            cue = new TransferCue(this, source);
            return StartRoutine(cue.Restart());
        }
        return StartRoutine(handle, cue.Restart());
    }

    /// <summary>First the click's length; then the transfer sound, with a soft cue every 0.2 s while it plays.</summary>
    private sealed class TransferCue(SoundManager sound, AudioSource source) : IEnumerator
    {
        private int _phase;

        public object? Current { get; private set; }

        public TransferCue Restart()
        {
            _phase = 0;
            return this;
        }

        public bool MoveNext()
        {
            if (_phase == 0)
            {
                _phase = 1;
                Current = sound._clickWait;
                return true;
            }
            if (_phase == 1)
            {
                _phase = 2;
                source.Play();
            }
            if (!source.isPlaying) return false;
            sound.haptics.Play(HapticCue.SoftImpact);
            Current = sound._cueWait;
            return true;
        }

        public void Reset() => _phase = 0;
    }

    private void LevelClear()
    {
        StopSounds();
        levelWin.Play();
    }

    private void LevelFail()
    {
        StopSounds();
        failSound.Play();
    }

    private void LevelEnd() => stackUpIndex = 0;
}

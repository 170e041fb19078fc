using System.Collections;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Fades an image and its texts in or out, always in white with the given opacity.</summary>
public sealed class Fade : Behaviour
{
    public Text[]? textToFade;
    public Image? imgFade;
    public float speed = 2f;

    protected override void Awake()
    {
        imgFade = GetComponent<Image>();
        _fadeIn = new RoutineLoop(FadeInStep);
        _fadeOut = new RoutineLoop(FadeOutStep);
    }

    protected override void OnEnable()
    {
        if (imgFade is null) return;
        Apply(0f);
    }

    private void Apply(float opacity)
    {
        var c = Color.White.WithAlpha(opacity);
        if (imgFade is not null) imgFade.color = c;
        if (textToFade is null) return;
        foreach (var t in textToFade) t.color = c;
    }

    // the two runs are made when it wakes and restarted: a title that fades at every level allocates nothing
    private RoutineLoop? _fadeIn, _fadeOut;
    private float _level;
    private bool _begun;

    /// <summary>
    /// A run of the fade: at once to fully out (or in), then a step of speed × frame time every frame; a fade out
    /// hides the element at its end. The same body is handed out again at the next call (one run at a time).
    /// </summary>
    public IEnumerator FadeCoro(bool fadeIn)
    {
        _begun = false;
        return fadeIn ? (_fadeIn ??= new RoutineLoop(FadeInStep)).Restart() : (_fadeOut ??= new RoutineLoop(FadeOutStep)).Restart();
    }

    private bool FadeInStep()
    {
        if (!_begun)
        {
            _begun = true;
            _level = 0f;
            Apply(_level);
            return true;
        }
        _level += speed * Time.deltaTime;
        if (_level > 1f)
        {
            Apply(1f);
            return false;
        }
        Apply(_level);
        return true;
    }

    private bool FadeOutStep()
    {
        if (!_begun)
        {
            _begun = true;
            _level = 1f;
            Apply(_level);
            return true;
        }
        _level -= speed * Time.deltaTime;
        if (_level < 0f)
        {
            Apply(0f);
            sceneObject.SetActive(false);
            return false;
        }
        Apply(_level);
        return true;
    }

    /// <summary>Makes the image opaque white at once; the texts are left as they are.</summary>
    public void DisableCoro()
    {
        if (imgFade is not null) imgFade.color = Color.White;
    }
}

using System.Collections;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Fades an image and its texts in or out, always in white with the given opacity.</summary>
public sealed class Fade : Behaviour
{
    public Text[]? textToFade;
    public Image? imgFade;
    public float speed = 2f;

    protected override void Awake() => imgFade = GetComponent<Image>();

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

    public IEnumerator FadeCoro(bool fadeIn)
    {
        if (fadeIn)
        {
            float level = 0f;
            Apply(level);
            yield return null;
            while (true)
            {
                level += speed * Time.deltaTime;
                if (level > 1f) { Apply(1f); yield break; }
                Apply(level);
                yield return null;
            }
        }
        else
        {
            float level = 1f;
            Apply(level);
            yield return null;
            while (true)
            {
                level -= speed * Time.deltaTime;
                if (level < 0f)
                {
                    Apply(0f);
                    sceneObject.SetActive(false);
                    yield break;
                }
                Apply(level);
                yield return null;
            }
        }
    }

    /// <summary>Makes the image opaque white at once; the texts are left as they are.</summary>
    public void DisableCoro()
    {
        if (imgFade is not null) imgFade.color = Color.White;
    }
}

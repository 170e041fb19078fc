using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>
/// A short interface text that pops up, rises (wobbling if asked), grows and fades out, then hides itself:
/// "+" and the points, the plain number, or a word of praise.
/// </summary>
public sealed class RisingText : Behaviour
{
    public Vector3 crds_delta;
    public float alpha;
    public float life_loss;
    public float duration;
    public float riseDuration;
    public float rise_speed;
    public float scaleSpeed;
    public int MaxFontsize;
    public bool minus;
    public bool words;
    public int points;
    public List<string> wordsList = new();
    public bool noise;
    public float noiseFactor = 1f;
    public float noiseMoveFactor = 10f;
    public float noiseMovement = 1f;
    public Text text = null!;
    public Vector3 startPosition;
    public Color color = Color.White;
    public float timer;

    // "+N" and "N" are written once per number, the usual ones when the pool is made (see MakeTexts), so
    // showing a score in play allocates nothing
    private static readonly NumberText PlusTexts = new("+");
    private static readonly NumberText PlainTexts = new();

    /// <summary>Makes the texts of 0..count - 1 ahead, before play.</summary>
    public static void MakeTexts(int count)
    {
        PlusTexts.Warm(0, count);
        PlainTexts.Warm(0, count);
    }

    private RectTransform? _rect;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        startPosition = LocalPosition;
    }

    private Vector3 LocalPosition
    {
        get => _rect is null ? transform.localPosition : new Vector3(_rect.anchoredPosition, transform.localPosition.Z);
        set
        {
            if (_rect is not null) _rect.anchoredPosition = new Vector2(value.X, value.Y);
            transform.localPosition = _rect is null ? value : new Vector3(transform.localPosition.X, transform.localPosition.Y, value.Z);
        }
    }

    protected override void OnEnable()
    {
        transform.localRotation = Quaternion.Identity;
        alpha = 1;
        timer = 0;
        crds_delta = new Vector3(0, 1, 0);
        life_loss = 0.5f;
        LocalPosition = startPosition;
        text.fontSize = 0;
        text.color = color.WithAlpha(1);
        Setup();
    }

    /// <summary>Writes the text and sets the motion from the settings.</summary>
    public void Setup()
    {
        if (minus) text.text = PlainTexts.Format(points);
        else if (words)
        {
            if (wordsList.Count == 0) wordsList.Add("Amazing");
            text.text = wordsList[Random.Range(0, wordsList.Count)];
        }
        else text.text = PlusTexts.Format(points);
        life_loss = 1f / duration;
        crds_delta = new Vector3(0, rise_speed, 0);
    }

    protected override void Update()
    {
        // the rise is timed in frame time, so it lasts as long at any frame rate
        float dt = Time.deltaTime;
        timer += dt;
        if (timer < riseDuration)
        {
            var rotation = transform.localRotation;
            var p = LocalPosition + Vector3.Transform(crds_delta * dt, rotation);
            if (noise)
            {
                float tilt = PingPong(Time.time * noiseFactor, 60f) - 30f;
                transform.localRotation = GameMath.Euler(0, 0, tilt);
                float side = noiseMovement / 2 - PingPong(Time.time * noiseMoveFactor, noiseMovement);
                p += Vector3.Transform(new Vector3(side, 0, 0), transform.localRotation);
            }
            p.Z = 0;
            LocalPosition = p;
        }
        else
        {
            alpha -= dt * MathF.Abs(life_loss);
            text.color = color.WithAlpha(alpha);
        }
        if (text.fontSize < MaxFontsize) text.fontSize += scaleSpeed;
        if (alpha <= 0) sceneObject.SetActive(false);
    }

    /// <summary>The triangle wave from 0 up to length and back, over 2 × length.</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0) return 0;
        float m = t - MathF.Floor(t / (2 * length)) * 2 * length;
        return length - MathF.Abs(m - length);
    }
}

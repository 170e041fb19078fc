using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>A small bar in the scene that fills from the left, like a filled interface image: <see cref="fillAmount"/> from 0 to 1.</summary>
public sealed class FillBar : Behaviour
{
    /// <summary>The filling part; its local x scale and position follow the amount.</summary>
    public Transform fill = null!;

    /// <summary>Length of the bar at a full fill, in the fill's local units.</summary>
    public float length = 1f;

    [Serialized] private float _fillAmount;

    public float fillAmount
    {
        get => _fillAmount;
        set
        {
            float v = GameMath.Clamp01(value);
            if (!float.IsFinite(value)) v = 0f;
            if (v == _fillAmount && fill.localScale.X == Shown(v)) return;
            _fillAmount = v;
            var s = fill.localScale;
            fill.localScale = new Vector3(Shown(v), s.Y, s.Z);
            var p = fill.localPosition;
            fill.localPosition = new Vector3((Shown(v) - length) / 2, p.Y, p.Z);
        }
    }

    // an empty bar keeps a sliver, so a zero-size mesh never reaches the renderer
    private float Shown(float v) => MathF.Max(v * length, 1e-3f);
}

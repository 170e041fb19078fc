using System.Numerics;

namespace StorageRunner.Engine;

/// <summary>Something drawn on a canvas; a target of the interface ray cast when <see cref="raycastTarget"/> is set.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

public enum ImageType { Simple, Filled }

/// <summary>A coloured rectangle, optionally with a sprite, optionally filled partly (progress bars, step marks).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Fill from the left / bottom / top (radial: clockwise from the top).</summary>
    public bool fillFromEnd;

    public bool preserveAspect;

    /// <summary>Rounded corners in interface units, drawn by the backend.</summary>
    public float cornerRadius;

    [Serialized] private float _fillAmount = 1f;

    public float fillAmount { get => _fillAmount; set => _fillAmount = GameMath.Clamp01(value); }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text on a canvas; <see cref="fontSize"/> is in interface units.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public float fontSize = 64;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool bold;

    /// <summary>Drawn behind the text, one unit down-right, for contrast on busy scenery.</summary>
    public Color? shadow;

    public Text() => raycastTarget = false;
}

/// <summary>An ordered list of actions, bound by the level data and raised by a control.</summary>
[Serializable]
public sealed class ActionList
{
    public List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        int n = listeners.Count;
        for (int i = 0; i < n && i < listeners.Count; i++) listeners[i]();
    }
}

/// <summary>A control that raises <see cref="onClick"/> when pressed and released over it.</summary>
public sealed class Button : Behaviour
{
    public ActionList onClick = new();
    public bool interactable = true;

    /// <summary>How many times it was clicked (for tests and the shell's scripted input).</summary>
    public int clicks { get; private set; }

    /// <summary>Clicks as if pressed and released over it.</summary>
    public void Click()
    {
        if (!interactable || !isActiveAndEnabled) return;
        clicks++;
        onClick.Invoke();
    }
}

/// <summary>Pointer data handed to interface handlers, in screen pixels.</summary>
public sealed class PointerEvent
{
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
}

/// <summary>Called on the topmost element under the pointer, or the first of its parents that has one.</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }

/// <summary>Called on the element that took the press when the pointer is released, wherever it is.</summary>
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }

/// <summary>Called on the element that took the press while the pointer moves.</summary>
public interface IDragHandler { void OnDrag(PointerEvent e); }

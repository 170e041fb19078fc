/*
 * Turns short calls into interface objects, each made as a child with a RectTransform and then
 * given its components. Node does the placing for Picture and Label, and the two button helpers
 * build on Picture, so a change to Node moves nearly everything on a page. Nothing is kept between
 * calls; callers hold on to the component they get back.
 */
using System.Numerics;
using StorageRunner.Engine;

namespace StorageRunner.Game;

/// <summary>Small helpers for laying out the pages in interface units (1080 × 1920, y up).</summary>
internal static class UiBuilder
{
    /// <summary>
    /// Anchors are fractions of the parent, with y 1 at the top, so an offset from Top needs a
    /// negative y to come down into the page.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    public static SceneObject CanvasRoot(Scene scene, string name, int sortingOrder)
    {
        var o = scene.CreateObject(name);
        o.AddComponent<RectTransform>();
        o.AddComponent<Canvas>().sortingOrder = sortingOrder;
        return o;
    }

    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().Place(anchor, position, size);
        return o;
    }

    /// <summary>
    /// Fills the parent, whatever its size: TextButton uses it to spread a caption over the button.
    /// </summary>
    public static SceneObject FullScreen(SceneObject parent, string name)
    {
        var o = parent.CreateChild(name);
        o.AddComponent<RectTransform>().Stretch();
        return o;
    }

    /// <summary>
    /// Pointer hits are off unless asked for, so decoration doesn't catch clicks meant for a
    /// button.
    /// </summary>
    public static Image Picture(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        Sprite? sprite = null, float cornerRadius = 0, bool raycastTarget = false)
    {
        var o = Node(parent, name, anchor, position, size);
        var img = o.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        img.cornerRadius = cornerRadius;
        img.raycastTarget = raycastTarget;
        return img;
    }

    public static Text Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, bool bold = false, TextAnchor alignment = TextAnchor.MiddleCenter, bool shadow = false)
    {
        var o = Node(parent, name, anchor, position, size);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.bold = bold;
        t.alignment = alignment;
        // Without the flag the Text keeps its own default shadow setting.
        if (shadow) t.shadow = new Color(0, 0, 0, 0.35f);
        return t;
    }

    /// <summary>A rounded button with a caption; its actions are bound by the caller.</summary>
    public static Button TextButton(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        // Half the height as radius makes the ends half circles: a button 100 high gets a radius
        // of 50 and a caption of size 42.
        var img = Picture(parent, name, anchor, position, size, color, cornerRadius: size.Y / 2, raycastTarget: true);
        var b = img.sceneObject.AddComponent<Button>();
        var label = FullScreen(img.sceneObject, "Caption").AddComponent<Text>();
        label.text = caption;
        label.fontSize = size.Y * 0.42f;
        label.bold = true;
        label.color = Color.White;
        label.shadow = new Color(0, 0, 0, 0.25f);
        return b;
    }

    /// <summary>A round button showing an icon.</summary>
    public static Button IconButton(SceneObject parent, string name, Sprite icon, Vector2 anchor, Vector2 position, float size, Color color)
    {
        // Equal sides with half of that as radius give a disc.
        var img = Picture(parent, name, anchor, position, new Vector2(size), color, cornerRadius: size / 2, raycastTarget: true);
        var b = img.sceneObject.AddComponent<Button>();
        // The icon takes 62% of the disc, so 62 on a button of 100, and leaves pointer hits to the
        // disc beneath, which shares its object with the Button.
        Picture(img.sceneObject, "Icon", Center, Vector2.Zero, new Vector2(size * 0.62f), Color.White, icon);
        return b;
    }
}

using System.Numerics;
using Raylib_cs;
using StorageRunner.Engine;
using ECamera = StorageRunner.Engine.Camera;

namespace StorageRunner.Backend;

/// <summary>Draws world labels as screen-space text at their projected positions, sized by distance and faded by fog.</summary>
internal sealed class WorldTextDrawer(FontSet fonts)
{
    public void Draw(Scene scene, ECamera camera, List<WorldText> labels, int width, int height)
    {
        if (labels.Count == 0) return;
        var t = camera.transform;
        var eye = t.position;
        var forward = Vector3.Normalize(t.forward);
        var up = Vector3.Normalize(t.up);
        var right = Vector3.Normalize(t.right);
        float tanY = MathF.Tan(Math.Clamp(camera.fieldOfView, 1f, 179f) * MathF.PI / 360f);
        float tanX = tanY * width / Math.Max(1, height);
        var fog = scene.renderSettings;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (label.text.Length == 0) continue;
            var rel = label.transform.position - eye;
            float z = Vector3.Dot(rel, forward);
            if (z < camera.nearClip) continue;
            float sx = width / 2f * (1 + Vector3.Dot(rel, right) / (z * tanX));
            float sy = height / 2f * (1 - Vector3.Dot(rel, up) / (z * tanY));
            float px = label.size * label.transform.lossyScale.Y / (z * tanY) * height / 2f;
            if (px < 4 || sx < -width || sx > 2 * width || sy < -height || sy > 2 * height) continue;
            float fade = 1f;
            if (fog.fog && fog.fogEndDistance > fog.fogStartDistance)
                fade = 1 - Math.Clamp((z - fog.fogStartDistance) / (fog.fogEndDistance - fog.fogStartDistance), 0f, 1f);
            if (fade * label.color.a <= 0.01f) continue;
            var font = label.bold ? fonts.bold : fonts.regular;
            var lines = label.text.Split('\n');
            float lineHeight = px * 1.05f;
            float top = sy - lineHeight * lines.Length / 2;
            for (int l = 0; l < lines.Length; l++)
            {
                var size = Raylib.MeasureTextEx(font, lines[l], px, 0);
                var at = new Vector2(sx - size.X / 2, top + l * lineHeight);
                if (label.outline is { } o)
                {
                    var oc = Colors.ToRaylib(o, fade * label.color.a);
                    float r = MathF.Max(1f, px * 0.06f);
                    for (int k = 0; k < 8; k++)
                    {
                        float a = k * MathF.PI / 4;
                        Raylib.DrawTextEx(font, lines[l], at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, px, 0, oc);
                    }
                }
                Raylib.DrawTextEx(font, lines[l], at, px, 0, Colors.ToRaylib(label.color, fade));
            }
        }
    }
}

using System.Numerics;
using Dashway.Host;
using Dashway.Host.UI;

namespace Dashway;

/// <summary>A small drawing of a level's track for a list: the ground's height as thin columns in the level's theme colour, gaps left open, the finish marked.</summary>
public static class TrackDrawing
{
    /// <summary>Draws <paramref name="level"/> into a new box of <paramref name="size"/> at <paramref name="pos"/> under <paramref name="parent"/>; it takes no touches.</summary>
    public static SceneObject Draw(SceneObject parent, string name, MyLevel level, Vector2 pos, Vector2 size, int columns, Color4 color)
    {
        var box = UiBuild.Rect(parent, name, pos, size).Object;
        var shape = MyLevelShape.Of(level);
        float x0 = MyLevelShape.FirstGroundFrom, x1 = MathF.Max(shape.EndX, x0 + 10f);
        float lowest = float.MaxValue, highest = float.MinValue;
        var heights = new float?[columns];
        for (int i = 0; i < columns; i++)
        {
            heights[i] = shape.GroundAt(x0 + (x1 - x0) * (i + 0.5f) / columns);
            if (heights[i] is not { } h) continue;
            lowest = MathF.Min(lowest, h);
            highest = MathF.Max(highest, h);
        }
        if (lowest > highest) return box;
        float floor = lowest - 2f, span = MathF.Max(highest - floor, 6f);
        float w = size.X / columns;
        for (int i = 0; i < columns; i++)
        {
            if (heights[i] is not { } h) continue;
            float tall = MathF.Max(4f, (h - floor) / span * size.Y);
            var img = UiBuild.Rect(box, "c", new Vector2(-size.X / 2f + (i + 0.5f) * w, -size.Y / 2f + tall / 2f), new Vector2(MathF.Max(1f, w - 1f), tall)).Object.AddComponent<Image>();
            img.Color = color;
            img.RaycastTarget = false;
        }
        foreach (var item in level.Items)
        {
            if (item.Kind != ItemKind.Finish) continue;
            float fx = -size.X / 2f + (item.X - x0) / (x1 - x0) * size.X;
            var flag = UiBuild.Rect(box, "finish", new Vector2(fx, 0f), new Vector2(6f, size.Y)).Object.AddComponent<Image>();
            flag.Color = UiStyle.Number;
            flag.RaycastTarget = false;
        }
        return box;
    }

    /// <summary>
    /// Draws a listed level's outline (the ground's top at even steps, a byte each from 0 to 254, 255 a gap) into a
    /// new box of <paramref name="size"/> at <paramref name="pos"/> under <paramref name="parent"/>; it takes no touches.
    /// </summary>
    public static SceneObject DrawOutline(SceneObject parent, string name, byte[] outline, Vector2 pos, Vector2 size, Color4 color)
    {
        var box = UiBuild.Rect(parent, name, pos, size).Object;
        if (outline.Length == 0) return box;
        float w = size.X / outline.Length;
        for (int i = 0; i < outline.Length; i++)
        {
            if (outline[i] == 255) continue;
            float tall = 4f + outline[i] / 254f * (size.Y * 0.75f - 4f);
            var img = UiBuild.Rect(box, "c", new Vector2(-size.X / 2f + (i + 0.5f) * w, -size.Y / 2f + tall / 2f), new Vector2(MathF.Max(1f, w - 1f), tall)).Object.AddComponent<Image>();
            img.Color = color;
            img.RaycastTarget = false;
        }
        return box;
    }
}

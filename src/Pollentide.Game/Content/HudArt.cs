namespace Pollentide.Game.Content;

/// <summary>Small pictures for the head-up display, drawn once per run: the gauge needle and the objective arrow.</summary>
public sealed class HudArt
{
    /// <summary>
    /// A needle from the centre of a square, pointing up and 60° to the left: turned by 0° it reads empty
    /// (left), by −120° full (right), so the sweep passes through straight up.
    /// </summary>
    public Texture2D Needle { get; } = DrawNeedle(96);

    /// <summary>An arrow pointing straight up, tip at the top edge, white so an image tints it.</summary>
    public Texture2D Arrow { get; } = DrawArrow(64);

    /// <summary>
    /// A round gauge face in one picture: a white ring (an image's colour tints it), a dark face, and marks
    /// at the two ends of the needle's sweep (red at empty, green at full).
    /// </summary>
    public Texture2D Dial { get; } = DrawDial(96);

    public static HudArt Shared => Runtime.Current.Services.GetOrAdd(() => new HudArt());

    private static Texture2D DrawNeedle(int size)
    {
        var tex = new Texture2D(size, size) { name = "Needle" };
        float c = (size - 1) / 2f;
        float a = 150 * MathEx.Deg2Rad;
        var dir = new Vector2(MathF.Cos(a), -MathF.Sin(a));
        float len = size * 0.46f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x - c, y - c);
                float along = Vector2.Dot(p, dir);
                float off = MathF.Abs(p.X * dir.Y - p.Y * dir.X);
                // A tapered blade with a soft edge, and a round hub.
                float half = along < 0 || along > len ? -1 : MathEx.Lerp(3.2f, 0.8f, along / len);
                float blade = MathEx.Clamp01(half - off + 0.5f);
                float hub = MathEx.Clamp01(7 - p.Length() + 0.5f);
                float alpha = MathF.Max(blade, hub);
                if (alpha > 0) tex.SetPixel(x, y, new Color(1, 1, 1, alpha));
            }
        return tex;
    }

    private static Texture2D DrawDial(int size)
    {
        var tex = new Texture2D(size, size) { name = "Dial" };
        float c = (size - 1) / 2f, outer = size / 2f - 1, ring = outer - size * 0.08f;
        var face = new Color(0.055f, 0.08f, 0.115f, 1);
        var empty = new Vector2(MathF.Cos(150 * MathEx.Deg2Rad), -MathF.Sin(150 * MathEx.Deg2Rad));
        var full = new Vector2(MathF.Cos(30 * MathEx.Deg2Rad), -MathF.Sin(30 * MathEx.Deg2Rad));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x - c, y - c);
                float d = p.Length();
                float edge = MathEx.Clamp01(outer - d + 0.5f);
                if (edge <= 0) continue;
                Color col = d > ring ? Color.white : face;
                // Short marks just inside the ring where the sweep ends.
                var u = d > 0 ? p / d : Vector2.Zero;
                if (d < ring && d > ring * 0.7f)
                {
                    if (Vector2.Dot(u, empty) > 0.995f) col = new Color(0.9f, 0.28f, 0.3f, 1);
                    else if (Vector2.Dot(u, full) > 0.995f) col = new Color(0.3f, 0.82f, 0.49f, 1);
                }
                tex.SetPixel(x, y, col.WithAlpha(edge));
            }
        return tex;
    }

    private static Texture2D DrawArrow(int size)
    {
        var tex = new Texture2D(size, size) { name = "Arrow" };
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs(x - c) / c, t = y / (float)(size - 1);
                // Head over the top 60 %, a shaft below it.
                bool head = t < 0.6f && dx <= t / 0.6f;
                bool shaft = t >= 0.6f && dx <= 0.28f;
                if (!head && !shaft) continue;
                // A darker rim so it reads over bright pavement and sky alike.
                bool rim = head ? dx > t / 0.6f - 0.16f || t < 0.06f : dx > 0.18f || t > 0.94f;
                tex.SetPixel(x, y, rim ? new Color(0.1f, 0.1f, 0.12f, 1) : Color.white);
            }
        return tex;
    }
}

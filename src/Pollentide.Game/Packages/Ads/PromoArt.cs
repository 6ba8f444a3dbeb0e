/*
 * Paints an advert picture in memory, pixel by pixel, from the colours of a PromoTheme. Draw fills
 * the background first, choosing road, hills, sun or sky for each pixel, then lays the car over it
 * and wraps the bytes in a texture. Nothing is blended, so later shapes replace earlier ones and
 * the drawing order decides what is in front. Sizes are fractions of the height or width, and row
 * 0 is the top of the sky.
 */
namespace Pollentide.Game.Packages.Ads;

/// <summary>A fictional game the simulated networks advertise, with its colours.</summary>
public sealed record PromoTheme(string Title, string Tagline, Color SkyTop, Color SkyBottom, Color Hills, Color Car, Color Accent)
{
    public static readonly PromoTheme[] All =
    {
        new("Turbo Tern Rally", "Race the coast road before the tide comes in!",
            new Color(0.99f, 0.55f, 0.26f), new Color(1f, 0.84f, 0.55f), new Color(0.42f, 0.25f, 0.40f), new Color(0.10f, 0.45f, 0.85f), new Color(1f, 0.95f, 0.35f)),
        new("Harbour Hauler", "Tow, deliver, repeat. The docks never sleep.",
            new Color(0.16f, 0.36f, 0.62f), new Color(0.55f, 0.80f, 0.95f), new Color(0.18f, 0.42f, 0.32f), new Color(0.92f, 0.25f, 0.20f), new Color(1f, 0.80f, 0.20f)),
        new("Nectar Night Drift", "Neon streets, sideways all night.",
            new Color(0.10f, 0.05f, 0.22f), new Color(0.55f, 0.18f, 0.55f), new Color(0.08f, 0.10f, 0.18f), new Color(0.95f, 0.30f, 0.75f), new Color(0.30f, 0.95f, 0.90f)),
    };
}

/// <summary>Draws the promotional pictures: sky, sun, hills, a road and a stylised car, in a theme's colours.</summary>
public static class PromoArt
{
    public static Texture2D Draw(int width, int height, PromoTheme theme)
    {
        var px = new byte[width * height * 4];
        float roadTop = height * 0.70f;
        float sunX = width * 0.76f, sunY = height * 0.30f, sunR = height * 0.16f;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                Color c;
                // The hill line waves between 0.49 and 0.63 of the height, so it stays above the
                // road at 0.70 and below the sun, whose lowest point is 0.30 + 0.16 = 0.46.
                float hill = height * (0.56f + 0.07f * MathF.Sin(x * 6.2832f / width * 1.7f + 0.8f));
                if (y >= roadTop)
                {
                    c = new Color(0.20f, 0.21f, 0.24f);
                    // Dashes down the middle of the road.
                    float mid = roadTop + (height - roadTop) * 0.5f;
                    // Splits the width into twelfths and paints the even ones: at width 240 a cell
                    // is 20 pixels, so 0 to 19 is painted, 20 to 39 is not. The inner Math.Max
                    // avoids dividing by zero below width 12, and the outer one keeps the dashes
                    // visible in small pictures.
                    if (MathF.Abs(y - mid) < Math.Max(1f, height * 0.012f) && (x / Math.Max(1, width / 12)) % 2 == 0) c = new Color(0.95f, 0.95f, 0.90f);
                }
                else if (y >= hill)
                {
                    c = theme.Hills;
                }
                else
                {
                    c = Color.Lerp(theme.SkyTop, theme.SkyBottom, y / roadTop);
                    float dx = x - sunX, dy = y - sunY;
                    if (dx * dx + dy * dy < sunR * sunR) c = Color.Lerp(theme.Accent, Color.white, 0.35f);
                }
                Put(px, width, x, y, c);
            }
        }
        DrawCar(px, width, height, width * 0.40f, roadTop + (height - roadTop) * 0.35f, height * 0.5f, theme);
        return new Texture2D(width, height, px) { name = "Promo " + theme.Title };
    }

    /// <summary>A side view of a low coupe, its wheels standing on <paramref name="groundY"/>.</summary>
    private static void DrawCar(byte[] px, int w, int h, float cx, float groundY, float size, PromoTheme theme)
    {
        // The car is measured up from the ground: wheel radius, then body height, then cabin. At
        // height 504 the size is 252, giving a length of about 479, a body of about 71 and wheels
        // of radius about 40.
        float len = size * 1.9f, bodyH = size * 0.28f, wheelR = size * 0.16f;
        float left = cx - len / 2, bodyTop = groundY - wheelR - bodyH;
        var glass = new Color(0.70f, 0.88f, 1f);
        var dark = new Color(0.08f, 0.08f, 0.10f);
        // Speed lines behind the car.
        for (int i = 0; i < 4; i++)
        {
            // The four lines sit at 0.15, 0.40, 0.65 and 0.90 of the body height, the top one
            // longest. They may start left of the picture: at 896 by 504 the first begins near x =
            // -108 and is clipped.
            float ly = bodyTop + bodyH * (0.15f + 0.25f * i);
            FillRect(px, w, h, left - size * (0.9f - 0.15f * i), ly, left - size * 0.1f, ly + Math.Max(1, size * 0.025f), theme.Accent);
        }
        // Cabin: a trapezoid over the back two thirds.
        float cabTop = bodyTop - bodyH * 0.85f;
        for (int y = (int)cabTop; y < (int)bodyTop + 1; y++)
        {
            // Runs from 0 at the roof to 1 at the body, widening the cabin from 0.30-0.68 of the
            // length to 0.18-0.78.
            float t = (y - cabTop) / (bodyTop - cabTop);
            float x0 = left + len * (0.30f - 0.12f * t), x1 = left + len * (0.68f + 0.10f * t);
            for (int x = (int)x0; x < (int)x1; x++)
            {
                // Leaves car colour as a roof strip, a pillar at each end and one in the middle,
                // which splits the glass into two windows.
                bool window = t > 0.15f && x > x0 + size * 0.06f && x < x1 - size * 0.06f && MathF.Abs(x - (x0 + x1) / 2) > size * 0.03f;
                PutSafe(px, w, h, x, y, window ? glass : theme.Car);
            }
        }
        // Body with a rounded nose and tail.
        for (int y = (int)bodyTop; y < (int)(bodyTop + bodyH); y++)
        {
            float t = (y - bodyTop) / bodyH;
            // The squared term rounds the upper corners: the inset is 0.10 of the size at the top,
            // 0.025 halfway down and 0 at the bottom.
            float inset = size * 0.10f * (1 - t) * (1 - t);
            for (int x = (int)(left + inset); x < (int)(left + len - inset); x++)
                PutSafe(px, w, h, x, y, t > 0.45f && t < 0.55f ? theme.Accent : theme.Car);
        }
        // Lights.
        FillRect(px, w, h, left + len - size * 0.08f, bodyTop + bodyH * 0.2f, left + len - size * 0.01f, bodyTop + bodyH * 0.42f, new Color(1f, 0.97f, 0.75f));
        FillRect(px, w, h, left + size * 0.01f, bodyTop + bodyH * 0.2f, left + size * 0.07f, bodyTop + bodyH * 0.42f, new Color(0.95f, 0.15f, 0.12f));
        // Wheels with rims.
        foreach (float wx in new[] { left + len * 0.2f, left + len * 0.8f })
        {
            // The axle lies level with the body's lower edge, so the wheels overlap the body and
            // have to be drawn after it.
            float wy = groundY - wheelR;
            for (int y = (int)(wy - wheelR); y <= (int)(wy + wheelR); y++)
                for (int x = (int)(wx - wheelR); x <= (int)(wx + wheelR); x++)
                {
                    float d = MathF.Sqrt((x - wx) * (x - wx) + (y - wy) * (y - wy));
                    if (d <= wheelR) PutSafe(px, w, h, x, y, d < wheelR * 0.5f ? new Color(0.80f, 0.82f, 0.86f) : dark);
                }
        }
    }

    private static void FillRect(byte[] px, int w, int h, float x0, float y0, float x1, float y1, Color c)
    {
        // Rounds the far edge up so that a thin bar still covers a pixel: 10.2 to 10.9 fills row
        // 10.
        for (int y = (int)y0; y < (int)MathF.Ceiling(y1); y++)
            for (int x = (int)x0; x < (int)MathF.Ceiling(x1); x++)
                PutSafe(px, w, h, x, y, c);
    }

    private static void PutSafe(byte[] px, int w, int h, int x, int y, Color c)
    {
        // A negative value cast to uint becomes huge, so one comparison tests both ends. Without
        // the test, an x beyond the edge would land in a neighbouring row.
        if ((uint)x < (uint)w && (uint)y < (uint)h) Put(px, w, x, y, c);
    }

    private static void Put(byte[] px, int w, int x, int y, Color c)
    {
        // Four bytes per pixel, row by row, with no bounds check: at width 100, x = 3, y = 2 gives
        // (200 + 3) * 4 = 812.
        int i = (y * w + x) * 4;
        px[i] = B(c.r); px[i + 1] = B(c.g); px[i + 2] = B(c.b); px[i + 3] = 255;
    }

    /// <summary>
    /// Adding 0.5 rounds to the nearest step, so 0.5 becomes 128; the clamp stops values outside 0
    /// to 1 from wrapping round in the byte.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

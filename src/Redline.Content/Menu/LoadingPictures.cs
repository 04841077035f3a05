/*
 * Paints the loading panel's backgrounds pixel by pixel. Each entry of the scene table gives a
 * name and four colours, and Paint turns it into one texture: a blended sky with a sun above the
 * horizon, shaded ground and a road below it. The finished set is kept and handed out through All.
 */
using Redline.Engine.Rendering;

namespace Redline.Content.Menu;

/// <summary>The pictures of the loading panel, painted in code: a road running to the horizon at dawn, at noon and at night.</summary>
internal static class LoadingPictures
{
    private const int Width = 256, Height = 144;

    private static readonly (string Name, Color SkyTop, Color SkyLow, Color Ground, Color Sun)[] scenes =
    [
        ("Dawn Road", new(0.2f, 0.15f, 0.35f), new(0.95f, 0.55f, 0.3f), new(0.18f, 0.2f, 0.15f), new(1f, 0.85f, 0.5f)),
        ("Noon Road", new(0.2f, 0.45f, 0.85f), new(0.75f, 0.85f, 0.95f), new(0.3f, 0.5f, 0.22f), new(1f, 1f, 0.9f)),
        ("Night Road", new(0.02f, 0.03f, 0.08f), new(0.1f, 0.12f, 0.25f), new(0.05f, 0.07f, 0.06f), new(0.85f, 0.88f, 1f)),
    ];

    /// <summary>
    /// The table is painted once, at the first read of All. Later reads get the same array and
    /// textures, so a caller that changes them changes them for the rest.
    /// </summary>
    private static readonly Lazy<Texture[]> all = new(() => Array.ConvertAll(scenes, Paint));

    public static Texture[] All => all.Value;

    private static Texture Paint((string Name, Color SkyTop, Color SkyLow, Color Ground, Color Sun) s)
    {
        var t = new Texture(Width, Height, s.Name);
        int horizon = Height * 55 / 100;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                Color c;
                if (y < horizon)
                {
                    float f = y / (float)horizon;
                    c = Color.Lerp(s.SkyTop, s.SkyLow, f);
                    float dx = x - Width * 0.7f, dy = y - horizon * 0.6f;
                    if (dx * dx + dy * dy < 120f) c = s.Sun;
                }
                else
                {
                    float depth = (y - horizon) / (float)(Height - horizon); // 0 at the horizon, 1 at the bottom
                    // The road widens evenly towards the viewer: 8 pixels across at the horizon,
                    // about 235 across on the bottom row.
                    float half = 4f + depth * Width * 0.45f;
                    float from = Width / 2f - half, to = Width / 2f + half;
                    c = s.Ground * (0.7f + 0.3f * depth);
                    if (x >= from && x <= to)
                    {
                        c = new Color(0.2f, 0.2f, 0.22f) * (0.6f + 0.4f * depth);
                        // The square root makes the dashes longer towards the viewer: even bands
                        // are painted, band 0 ending at depth 1/144 and band 10 running from about
                        // 0.69 to 0.84.
                        bool dash = MathF.Abs(x - Width / 2f) < 1f + depth * 3f && (int)(MathF.Sqrt(depth) * 12f) % 2 == 0;
                        bool edge = x - from < 1f + depth * 4f || to - x < 1f + depth * 4f;
                        if (dash || edge) c = new Color(0.9f, 0.9f, 0.85f);
                    }
                }
                t.SetPixel(x, Height - 1 - y, c.WithAlpha(1f)); // rows count up from the bottom of the picture
            }
        return t;
    }
}

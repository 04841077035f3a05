/*
 * Paints the traffic liveries as textures and registers them with the engine: Register walks the
 * livery numbers, and Paint turns each number's colour pair into a new texture, stored under the
 * path RandomTextureAI gives for that number.
 */
using Redline.Engine;
using Redline.Engine.Rendering;
using Redline.Game.Traffic;

namespace Redline.Content.Traffic;

/// <summary>
/// The ten traffic liveries "Livery/Livery-0" … "Livery/Livery-9", painted in code: a base colour with a band of
/// trim along the middle and a darker sill.
/// </summary>
internal static class Liveries
{
    private const int Size = 32;

    /// <summary>
    /// Indexed by livery number, so it needs at least RandomTextureAI.LiveryCount entries; with
    /// fewer, Paint throws an out-of-range exception during Register.
    /// </summary>
    private static readonly (Color Paint, Color Trim)[] schemes =
    [
        (new(0.85f, 0.1f, 0.1f), new(0.95f, 0.95f, 0.95f)),
        (new(0.1f, 0.25f, 0.7f), new(0.9f, 0.8f, 0.2f)),
        (new(0.95f, 0.95f, 0.95f), new(0.2f, 0.2f, 0.2f)),
        (new(0.15f, 0.15f, 0.15f), new(0.8f, 0.1f, 0.1f)),
        (new(0.95f, 0.75f, 0.1f), new(0.1f, 0.1f, 0.1f)),
        (new(0.1f, 0.55f, 0.25f), new(0.9f, 0.9f, 0.85f)),
        (new(0.6f, 0.62f, 0.65f), new(0.1f, 0.3f, 0.6f)),
        (new(0.95f, 0.45f, 0.1f), new(0.95f, 0.95f, 0.95f)),
        (new(0.45f, 0.1f, 0.5f), new(0.8f, 0.8f, 0.8f)),
        (new(0.55f, 0.8f, 0.9f), new(0.1f, 0.2f, 0.35f)),
    ];

    public static void Register(GameEngine engine)
    {
        for (int n = 0; n < RandomTextureAI.LiveryCount; n++)
            engine.Resources.Register(RandomTextureAI.LiveryPath(n), Paint(n));
    }

    public static Texture Paint(int n)
    {
        var (paint, trim) = schemes[n];
        var texture = new Texture(Size, Size, "Livery-" + n);
        for (int y = 0; y < Size; y++)
        {
            // Whole-number limits: at Size 32, rows 0-3 are the darkened sill, rows 14-17 the
            // trim, and the rest plain paint.
            Color row = y < Size / 8 ? paint * 0.55f : y >= Size * 7 / 16 && y < Size * 9 / 16 ? trim : paint;
            for (int x = 0; x < Size; x++) texture.SetPixel(x, y, row);
        }
        return texture;
    }
}

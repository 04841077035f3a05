namespace Redline.Engine.Rendering;

/// <summary>
/// What one graphics quality level does.
/// <list type="bullet">
/// <item><see cref="RenderScale"/>: the 3D scene is drawn at this fraction of the window's pixels and scaled up (the HUD always at full size).</item>
/// <item><see cref="EdgeSmoothing"/>: the finished scene goes through a pass that blends its stair-stepped edges along their run.</item>
/// <item><see cref="ShadowMapSize"/>: sun shadows with a map of this many texels a side, 0 for no shadows.</item>
/// <item><see cref="DrawDistance"/>: nothing farther than this many metres is drawn (it caps every camera's far plane).</item>
/// <item><see cref="ParticleDensity"/>: particle systems emit this fraction of their rate.</item>
/// <item><see cref="PlantDistance"/>: grass and other terrain plants are drawn this many metres out (0 for none; a terrain's own detail distance caps it).</item>
/// </list>
/// </summary>
public sealed record QualityLevel(string Name, float RenderScale, bool EdgeSmoothing, int ShadowMapSize, float DrawDistance, float ParticleDensity, float PlantDistance)
{
    public bool Shadows => ShadowMapSize > 0;
}

/// <summary>The six quality levels, 0 (fastest) to 5 (best), and the current one of the running engine.</summary>
public static class QualitySettings
{
    public const int DefaultLevel = 3;

    public static readonly IReadOnlyList<QualityLevel> Levels =
    [
        new("Very Low", 0.5f, false, 0, 150f, 0.25f, 0f),
        new("Low", 0.75f, false, 0, 250f, 0.5f, 0f),
        new("Medium", 1f, false, 0, 400f, 0.75f, 40f),
        new("High", 1f, false, 2048, 600f, 1f, 60f),
        new("Very High", 1f, true, 3072, 800f, 1f, 90f),
        new("Ultra", 1f, true, 3072, 1200f, 1f, 90f),
    ];

    public static IEnumerable<string> Names => Levels.Select(l => l.Name);

    /// <summary>The running engine's level, 0 to 5.</summary>
    public static int GetQualityLevel() => GameEngine.Require().Graphics.QualityLevel;

    /// <summary>Switches the running engine to <paramref name="level"/> (clamped to 0..5); the next frame draws with it.</summary>
    public static void SetQualityLevel(int level) => GameEngine.Require().Graphics.QualityLevel = level;
}

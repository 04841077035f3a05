using Redline.Engine;
using Redline.Engine.Rendering;

namespace Redline.Game.Traffic;

/// <summary>
/// Gives a traffic vehicle one of the ten liveries "Livery/Livery-0" … "Livery/Livery-9" at its first activation;
/// a pooled copy keeps it on reuse. Every renderer sharing <see cref="vehicleMaterial"/> shows it.
/// </summary>
public sealed class RandomTextureAI : Behaviour
{
    public const string LiveryPrefix = "Livery/Livery-";
    public const int LiveryCount = 10;

    private static readonly string[] paths = BuildPaths();

    public Material? vehicleMaterial;

    protected override void Start()
    {
        var livery = Resources.Load<Texture>(paths[Rng.Range(0, LiveryCount)]);
        if (vehicleMaterial != null && livery != null) vehicleMaterial.MainTexture = livery;
    }

    private static string[] BuildPaths()
    {
        var p = new string[LiveryCount];
        for (int i = 0; i < LiveryCount; i++) p[i] = LiveryPrefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return p;
    }

    /// <summary>The resource path of livery <paramref name="n"/> (0 … 9).</summary>
    public static string LiveryPath(int n) => paths[n];
}

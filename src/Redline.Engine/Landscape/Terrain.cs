using System.Numerics;
using Redline.Engine.Physics;

namespace Redline.Engine.Landscape;

/// <summary>
/// Shows a <see cref="TerrainData"/> from its object's position (rotation and scale are ignored): the window draws it
/// in chunks that coarsen with distance, blends its texture layers by the alpha map, and scatters its detail layers
/// within <see cref="DetailObjectDistance"/>. A <see cref="TerrainCollider"/> on the same object is kept matching the
/// heights, so what is drawn is what the wheels meet.
/// </summary>
public sealed class Terrain : Behaviour
{
    private int syncedVersion;
    private TerrainData? syncedData;

    public TerrainData? TerrainData { get; set; }

    /// <summary>Detail plants are drawn up to this many metres from the camera. Defaults to 80.</summary>
    public float DetailObjectDistance { get; set; } = 80f;

    /// <summary>Fraction (0 to 1) of the detail layers' plants that are drawn. Defaults to 1.</summary>
    public float DetailObjectDensity { get; set; } = 1f;

    /// <summary>How many pixels of error a coarser chunk may show before a finer one is drawn. Defaults to 5.</summary>
    public float HeightmapPixelError { get; set; } = 5f;

    /// <summary>Beyond this distance the terrain may be drawn from its blended base map. Defaults to 1000.</summary>
    public float BasemapDistance { get; set; } = 1000f;

    /// <summary>The first enabled terrain of the running engine, or null.</summary>
    public static Terrain? ActiveTerrain
    {
        get
        {
            var list = GameEngine.Require().Graphics.Terrains;
            return list.Count > 0 ? list[0] : null;
        }
    }

    /// <summary>The terrain's surface height (world y) under a world position, bilinear between samples; null outside it.</summary>
    public float? SampleHeight(Vector3 worldPosition)
    {
        var data = TerrainData;
        if (data is null) return null;
        var origin = Transform.Position;
        float x = (worldPosition.X - origin.X) / data.Size.X, z = (worldPosition.Z - origin.Z) / data.Size.Z;
        if (x < 0f || z < 0f || x > 1f || z > 1f) return null;
        return origin.Y + data.GetInterpolatedHeight(x, z);
    }

    protected override void OnEnable()
    {
        Engine.Graphics.Terrains.Add(this);
        SyncCollider();
    }

    protected override void OnDisable() => Engine.Graphics.Terrains.Remove(this);

    protected override void Update() => SyncCollider();

    /// <summary>Hands changed heights to the object's terrain collider.</summary>
    public void SyncCollider()
    {
        var data = TerrainData;
        if (data is null || (ReferenceEquals(data, syncedData) && data.Version == syncedVersion)) return;
        syncedData = data;
        syncedVersion = data.Version;
        if (SceneObject.GetComponent<TerrainCollider>() is not { } collider) return;
        collider.Size = data.Size;
        collider.SetHeights(data.Heights);
    }
}

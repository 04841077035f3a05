using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Redline.Engine.Landscape;
using EngineTexture = Redline.Engine.Rendering.Texture;

namespace Redline.Platform;

/// <summary>
/// Draws terrains: the height field in square pieces (<see cref="GroundPieces"/>), each at the coarsest level of detail
/// (every 1st, 2nd, 4th … sample) whose height error looks smaller than a pixel or so from the eye (flat ground is drawn
/// with a handful of triangles however near), with skirts hiding the cracks between levels, drawn near to far; the texture layers blended by the alpha map in the terrain
/// program (each layer as its mean colour and its grain, see <see cref="GrainTexture"/>); and the detail layers as crossed sheets, instanced per patch, within the detail distance. Piece meshes are
/// built the first time they are needed and kept until the terrain data changes; a patch's plants are placed when it
/// comes within reach and given up when it is well out of it, their list kept for the next patch, so riding on
/// allocates nothing once the lists have grown.
/// </summary>
internal sealed unsafe class TerrainDrawer : IDisposable
{
    private const int Levels = GroundPieces.Levels;
    // Ground meshes built in a frame are held to about one whole chunk's samples, unless a piece has none at all yet.
    private const int BuildBudget = (GroundPieces.ChunkCells + 1) * (GroundPieces.ChunkCells + 1);

    private sealed class Prepared
    {
        public TerrainData Data = null!;
        public int Version;
        public GroundPieces Pieces = null!;
        public Mesh?[][,,] Meshes = []; // per depth: [z, x, level]
        public Texture2D Splat;
        public Texture2D Grain;
        public Vector4 Red, Green, Blue;
        public float GrainTile;
        public PlacedPatch?[,,] Patches = new PlacedPatch?[0, 0, 0];
    }

    /// <summary>
    /// A patch's plants, tile by tile (<see cref="TileCells"/> detail cells square, in rows), so that only the tiles
    /// within the reach and the view are drawn: a patch is wider than the nearer levels' reach.
    /// </summary>
    private sealed class PlacedPatch(int per)
    {
        public readonly List<Matrix4x4> Plants = new(per * per);
        /// <summary>Where each tile's plants start in <see cref="Plants"/>, and one past the last.</summary>
        public readonly int Across = Tiles(per);
        public readonly int[] Starts = new int[Tiles(per) * Tiles(per) + 1];
    }

    private const int TileCells = 8;

    private static int Tiles(int per) => (per + TileCells - 1) / TileCells;

    /// <summary>A patch whose plants are placed, and where it is.</summary>
    private readonly record struct LivePatch(Prepared Terrain, int Layer, int Z, int X, Vector2 Centre);

    private readonly List<GroundPieces.Piece> seen = new();
    // A cached delegate: sorting with a comparer object would wrap it in a new delegate every frame.
    private static readonly Comparison<GroundPieces.Piece> NearFirst = (a, b) => a.Near.CompareTo(b.Near);

    private readonly GpuResources gpu;
    private readonly MeshDrawer drawer;
    private readonly Dictionary<Terrain, Prepared> prepared = new(ReferenceEqualityComparer.Instance);
    private readonly List<LivePatch> livePatches = new();
    private readonly Stack<PlacedPatch> sparePatches = new();
    private LitProgram program = null!;
    private int redLocation, greenLocation, blueLocation, tileLocation;
    private Mesh sheet;
    private uint plantShader;
    private int plantReachLocation = -1;

    public TerrainDrawer(GpuResources gpu, MeshDrawer drawer)
    {
        this.gpu = gpu;
        this.drawer = drawer;
    }

    public void Load() => sheet = CrossedSheets();

    /// <summary>Builds the ground's program, with the sun's shadow lookup or without it.</summary>
    public void LoadProgram(bool shadows)
    {
        program?.Dispose();
        program = new LitProgram(gpu, Shaders.TerrainVertex, instanced: false, shadows, Shaders.TerrainFragment);
        var shader = program.Material.Shader;
        shader.Locs[(int)ShaderLocationIndex.MapNormal] = Raylib.GetShaderLocation(shader, "grain");
        redLocation = Raylib.GetShaderLocation(shader, "layerRed");
        greenLocation = Raylib.GetShaderLocation(shader, "layerGreen");
        blueLocation = Raylib.GetShaderLocation(shader, "layerBlue");
        tileLocation = Raylib.GetShaderLocation(shader, "grainTile");
    }

    /// <summary>Draws every terrain's ground, then its plants, for a camera at <paramref name="eye"/>.</summary>
    /// <param name="plantDistance">How far the graphics level draws plants; a terrain's own detail distance caps it.</param>
    /// <param name="pixelsPerMetre">How many pixels of the view one metre spans one metre from the eye.</param>
    public void Draw(List<Terrain> terrains, in FrameLighting lighting, LitProgram instanced, Vector3 eye, in ViewVolume view, float far, float plantDistance,
        float pixelsPerMetre, ref DrawCounts counts)
    {
        if (terrains.Count == 0) return;
        program.SetFrame(lighting);
        foreach (var terrain in terrains)
        {
            if (terrain.TerrainData is not { } data) continue;
            var p = Prepare(terrain, data);
            DrawGround(terrain, p, eye, view, far, pixelsPerMetre, ref counts);
            DrawDetails(terrain, p, instanced, eye, view, MathF.Min(terrain.DetailObjectDistance, plantDistance), ref counts);
        }
    }

    private void DrawGround(Terrain terrain, Prepared p, Vector3 eye, in ViewVolume view, float far, float pixelsPerMetre, ref DrawCounts counts)
    {
        var origin = terrain.Transform.Position;
        var material = program.Material;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = p.Splat;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Raylib_cs.Color.White;
        material.Maps[(int)MaterialMapIndex.Normal].Texture = p.Grain;
        Raylib.SetShaderValue(material.Shader, redLocation, p.Red, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(material.Shader, greenLocation, p.Green, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(material.Shader, blueLocation, p.Blue, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(material.Shader, tileLocation, p.GrainTile, ShaderUniformDataType.Float);
        // A level is fine enough when its largest height error, seen from the piece's nearest point, spans no more
        // than the allowed pixels (a fifth of the terrain's pixel error: the roads lie on the ground, so its shape
        // near them must hold to a pixel or so).
        float allowed = MathF.Max(terrain.HeightmapPixelError, 0.5f) * 0.2f / pixelsPerMetre;
        p.Pieces.Pick(origin, eye, view, far, allowed, seen);
        int budget = BuildBudget;
        // Near to far: a nearer hill then hides the ground behind it before that is shaded. One program and its
        // textures for every piece, so they stay bound from draw to draw.
        CollectionsMarshal.AsSpan(seen).Sort(NearFirst);
        drawer.Begin();
        foreach (var piece in seen)
        {
            var mesh = PieceAtLevel(p, origin, piece, ref budget);
            drawer.Draw(mesh, material, Matrix4x4.Identity);
            counts.Add(mesh.TriangleCount, 1);
        }
        drawer.End();
        seen.Clear();
    }

    /// <summary>
    /// The piece's mesh at its level. Once the frame's <paramref name="budget"/> of samples is spent, a piece whose mesh
    /// is not there yet draws meanwhile at the nearest level that is (whole chunks have their coarsest from the start);
    /// one with none is built all the same.
    /// </summary>
    private static Mesh PieceAtLevel(Prepared p, Vector3 origin, GroundPieces.Piece piece, ref int budget)
    {
        var meshes = p.Meshes[piece.Depth];
        int level = piece.Level;
        if (meshes[piece.Z, piece.X, level] is { } ready) return ready;
        if (budget <= 0)
            for (int k = 1; k < Levels; k++)
            {
                if (level - k >= 0 && meshes[piece.Z, piece.X, level - k] is { } finer) return finer;
                if (level + k < Levels && meshes[piece.Z, piece.X, level + k] is { } coarser) return coarser;
            }
        var mesh = PieceMesh(p.Data, origin, piece.X * piece.Cells, piece.Z * piece.Cells, piece.Cells, 1 << level);
        budget -= mesh.VertexCount;
        return (meshes[piece.Z, piece.X, level] = mesh).Value;
    }

    private void DrawDetails(Terrain terrain, Prepared p, LitProgram instanced, Vector3 eye, in ViewVolume view, float reach, ref DrawCounts counts)
    {
        var data = p.Data;
        int resolution = data.DetailResolution, per = data.DetailResolutionPerPatch;
        if (resolution == 0 || data.DetailPrototypes.Length == 0 || reach <= 0f) return;
        var origin = terrain.Transform.Position;
        int patches = resolution / per;
        float patchSize = data.Size.X / patches, cell = data.Size.X / resolution;
        int px0 = Math.Max(0, (int)((eye.X - origin.X - reach) / patchSize)), px1 = Math.Min(patches - 1, (int)((eye.X - origin.X + reach) / patchSize));
        int pz0 = Math.Max(0, (int)((eye.Z - origin.Z - reach) / patchSize)), pz1 = Math.Min(patches - 1, (int)((eye.Z - origin.Z + reach) / patchSize));
        var shader = instanced.Material.Shader;
        if (shader.Id != plantShader)
        {
            plantShader = shader.Id;
            plantReachLocation = Raylib.GetShaderLocation(shader, "plantReach");
        }
        Raylib.SetShaderValue(shader, plantReachLocation, reach, ShaderUniformDataType.Float);
        Rlgl.DisableBackfaceCulling();
        for (int layer = 0; layer < data.DetailPrototypes.Length; layer++)
        {
            var prototype = data.DetailPrototypes[layer];
            var tint = Engine.Rendering.Color.Lerp(prototype.Healthy, prototype.Dry, 0.3f);
            instanced.SetSurface(prototype.Texture, SceneRenderer.ToRaylib(tint), false, 0.5f);
            for (int pz = pz0; pz <= pz1; pz++)
                for (int px = px0; px <= px1; px++)
                {
                    var centre = origin + new Vector3((px + 0.5f) * patchSize, 0f, (pz + 0.5f) * patchSize);
                    centre.Y = terrain.SampleHeight(centre) ?? origin.Y;
                    if (Vector2.Distance(new Vector2(eye.X, eye.Z), new Vector2(centre.X, centre.Z)) - patchSize * 0.71f > reach) continue;
                    if (!view.Sees(centre, patchSize * 0.75f + 20f, out _)) continue;
                    var patch = p.Patches[layer, pz, px] ??= PlacePatch(terrain, p, layer, px, pz, new Vector2(centre.X, centre.Z));
                    DrawPatch(terrain, patch, instanced, eye, view, reach, px * per * cell, pz * per * cell, cell * TileCells, ref counts);
                }
        }
        Rlgl.EnableBackfaceCulling();
        GiveUpFarPatches(p, new Vector2(eye.X, eye.Z), reach + patchSize);
    }

    /// <summary>Draws the tiles of a placed patch within the reach and the view, each run of them in a row of the list as one draw.</summary>
    private void DrawPatch(Terrain terrain, PlacedPatch patch, LitProgram instanced, Vector3 eye, in ViewVolume view, float reach, float x0, float z0, float tileSize, ref DrawCounts counts)
    {
        var origin = terrain.Transform.Position;
        int tiles = patch.Across, runStart = -1, runEnd = -1;
        for (int t = 0; t <= tiles * tiles; t++)
        {
            bool drawn = false;
            if (t < tiles * tiles && patch.Starts[t + 1] > patch.Starts[t])
            {
                var centre = origin + new Vector3(x0 + (t % tiles + 0.5f) * tileSize, 0f, z0 + (t / tiles + 0.5f) * tileSize);
                centre.Y = terrain.SampleHeight(centre) ?? origin.Y;
                drawn = Vector2.Distance(new Vector2(eye.X, eye.Z), new Vector2(centre.X, centre.Z)) - tileSize * 0.71f <= reach
                        && view.Sees(centre, tileSize * 0.75f + 10f, out _);
            }
            if (drawn)
            {
                if (runStart < 0) runStart = patch.Starts[t];
                runEnd = patch.Starts[t + 1];
                continue;
            }
            if (runStart < 0) continue;
            fixed (Matrix4x4* m = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(patch.Plants))
                Raylib.DrawMeshInstanced(sheet, instanced.Material, m + runStart, runEnd - runStart);
            counts.Add(sheet.TriangleCount, runEnd - runStart);
            runStart = -1;
        }
    }

    private PlacedPatch PlacePatch(Terrain terrain, Prepared p, int layer, int px, int pz, Vector2 centre)
    {
        // Room for a plant per cell from the start, so a list seldom has to grow when it takes over a fuller patch.
        int per = p.Data.DetailResolutionPerPatch;
        var patch = sparePatches.Count > 0 ? sparePatches.Pop() : new PlacedPatch(per);
        PatchInstances(terrain, p.Data, layer, px, pz, terrain.Transform.Position, patch);
        livePatches.Add(new LivePatch(p, layer, pz, px, centre));
        return patch;
    }

    /// <summary>Makes the lists for as many patches as can be placed at once (all within reach and the margin before they are given up), so none is made while riding.</summary>
    private void StockPatchLists(Terrain terrain, TerrainData data, int patches)
    {
        float patchSize = data.Size.X / patches, keep = terrain.DetailObjectDistance + patchSize;
        int across = (int)MathF.Ceiling(2f * keep / patchSize) + 1;
        int wanted = data.DetailPrototypes.Length * Math.Min(across * across, patches * patches);
        int per = data.DetailResolutionPerPatch;
        while (sparePatches.Count + livePatches.Count < wanted) sparePatches.Push(new PlacedPatch(per));
    }

    /// <summary>Gives up the placed patches of <paramref name="p"/> farther than <paramref name="keep"/> from the eye, keeping their lists.</summary>
    private void GiveUpFarPatches(Prepared p, Vector2 eye, float keep)
    {
        for (int i = livePatches.Count - 1; i >= 0; i--)
        {
            var live = livePatches[i];
            if (live.Terrain != p || Vector2.Distance(live.Centre, eye) <= keep) continue;
            sparePatches.Push(p.Patches[live.Layer, live.Z, live.X]!);
            p.Patches[live.Layer, live.Z, live.X] = null;
            livePatches[i] = livePatches[^1];
            livePatches.RemoveAt(livePatches.Count - 1);
        }
    }

    private Prepared Prepare(Terrain terrain, TerrainData data)
    {
        if (prepared.TryGetValue(terrain, out var p) && ReferenceEquals(p.Data, data) && p.Version == data.Version) return p;
        if (p is not null) Release(p);
        p = Build(terrain, data);
        prepared[terrain] = p;
        return p;
    }

    // A method of its own: the closure its lambdas share is made on entry, and Prepare runs every frame.
    private Prepared Build(Terrain terrain, TerrainData data)
    {
        var p = new Prepared { Data = data, Version = data.Version, Pieces = new GroundPieces(data) };
        p.Meshes = new Mesh?[GroundPieces.Depths][,,];
        for (int depth = 0; depth < GroundPieces.Depths; depth++)
        {
            int across = p.Pieces.Across(depth);
            p.Meshes[depth] = new Mesh?[across, across, Levels];
        }
        var origin = terrain.Transform.Position;
        int chunks = p.Pieces.Across(0);
        for (int cz = 0; cz < chunks; cz++)
            for (int cx = 0; cx < chunks; cx++)
                p.Meshes[0][cz, cx, Levels - 1] = PieceMesh(data, origin, cx * GroundPieces.ChunkCells, cz * GroundPieces.ChunkCells, GroundPieces.ChunkCells, 1 << (Levels - 1));
        p.Splat = SplatTexture(data);
        p.Grain = GrainTexture(data.TerrainLayers, p);
        int patches = data.DetailResolution / Math.Max(1, data.DetailResolutionPerPatch);
        p.Patches = new PlacedPatch?[data.DetailPrototypes.Length, patches, patches];
        if (patches > 0) StockPatchLists(terrain, data, patches);
        return p;
    }

    /// <summary>
    /// The first four layers' weights, scaled to sum to one, as the red, green, blue and alpha of one texture, row 0 at
    /// the terrain's low z. A cell where all four are 0 takes the first layer.
    /// </summary>
    private static Texture2D SplatTexture(TerrainData data)
    {
        int w = data.AlphamapWidth, h = data.AlphamapHeight, layers = Math.Min(4, data.AlphamapLayers);
        var a = data.Alphamaps;
        var bytes = new byte[w * h * 4];
        for (int r = 0; r < h; r++)
            for (int c = 0; c < w; c++)
            {
                float sum = 0f;
                for (int k = 0; k < layers; k++) sum += Math.Clamp(a[r, c, k], 0f, 1f);
                for (int k = 0; k < 4; k++)
                {
                    float weight = sum > 0f ? (k < layers ? Math.Clamp(a[r, c, k], 0f, 1f) / sum : 0f) : (k == 0 ? 1f : 0f);
                    bytes[(r * w + c) * 4 + k] = (byte)(weight * 255f + 0.5f);
                }
            }
        fixed (byte* p = bytes)
        {
            var image = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
    }

    /// <summary>
    /// The ground's look in one texture: each of the first four layers as its mean colour (a uniform) times its grain
    /// (how much lighter or darker each texel is than the mean, halved to fit a byte) in the red, green, blue and alpha
    /// channels, all tiled at the layers' mean tile size. Layer textures mottle one colour, so this looks as the four
    /// textures blended would, for two texture lookups a pixel instead of five.
    /// </summary>
    private static Texture2D GrainTexture(TerrainLayer[] layers, Prepared p)
    {
        int size = 1;
        foreach (var layer in layers) size = Math.Max(size, layer.Texture?.Width ?? 1);
        var bytes = new byte[size * size * 4];
        Span<Vector4> colours = stackalloc Vector4[4];
        float tiles = 0f;
        for (int k = 0; k < 4; k++)
        {
            var layer = k < layers.Length ? layers[k] : null;
            var texture = layer?.Texture;
            var mean = Vector3.One;
            if (texture is not null)
            {
                mean = Vector3.Zero;
                foreach (var c in texture.Pixels) mean += new Vector3(c.R, c.G, c.B);
                mean /= texture.Pixels.Length;
            }
            float meanLight = Light(mean);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    float grain = 1f;
                    if (texture is not null && meanLight > 0f)
                    {
                        var c = texture.GetPixel(x * texture.Width / size, y * texture.Height / size);
                        grain = Light(new Vector3(c.R, c.G, c.B)) / meanLight;
                    }
                    bytes[(y * size + x) * 4 + k] = (byte)Math.Clamp(grain * 127.5f + 0.5f, 0f, 255f);
                }
            if (layer is not null)
            {
                tiles += layer.TileSize;
                mean *= new Vector3(layer.Tint.R, layer.Tint.G, layer.Tint.B);
            }
            colours[k] = new Vector4(mean * 2f, 0f);
        }
        p.Red = new Vector4(colours[0].X, colours[1].X, colours[2].X, colours[3].X);
        p.Green = new Vector4(colours[0].Y, colours[1].Y, colours[2].Y, colours[3].Y);
        p.Blue = new Vector4(colours[0].Z, colours[1].Z, colours[2].Z, colours[3].Z);
        p.GrainTile = layers.Length == 0 ? 8f : tiles / Math.Min(layers.Length, 4);
        fixed (byte* b = bytes)
        {
            var image = new Image { Data = b, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
            return texture;
        }
    }

    private static float Light(Vector3 c) => 0.299f * c.X + 0.587f * c.Y + 0.114f * c.Z;

    /// <summary>
    /// The grid of the piece <paramref name="size"/> cells a side from sample (<paramref name="x0"/>, <paramref name="z0"/>)
    /// every <paramref name="step"/> samples, in world positions mirrored to the GPU's axes, with a skirt round it.
    /// </summary>
    private static Mesh PieceMesh(TerrainData data, Vector3 origin, int x0, int z0, int size, int step)
    {
        int n = data.HeightmapResolution, last = n - 1;
        int cells = Math.Min(size, last - x0), rows = Math.Min(size, last - z0);
        int nx = cells / step + 1, nz = rows / step + 1;
        int border = 2 * (nx + nz) - 4;
        var mesh = new Mesh(nx * nz + border, 2 * (nx - 1) * (nz - 1) + 2 * border);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        float cellX = data.Size.X / last, cellZ = data.Size.Z / last;
        float skirt = 1.5f * step * cellX;
        int v = 0;
        void Put(int sx, int sz, float drop)
        {
            float y = origin.Y + data.GetHeight(sx, sz) - drop;
            mesh.Vertices[3 * v] = origin.X + sx * cellX;
            mesh.Vertices[3 * v + 1] = y;
            mesh.Vertices[3 * v + 2] = -(origin.Z + sz * cellZ);
            var normal = data.SampleNormal(sx, sz);
            mesh.Normals[3 * v] = normal.X;
            mesh.Normals[3 * v + 1] = normal.Y;
            mesh.Normals[3 * v + 2] = -normal.Z;
            mesh.TexCoords[2 * v] = sx / (float)last;
            mesh.TexCoords[2 * v + 1] = sz / (float)last;
            v++;
        }
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
                Put(x0 + i * step, z0 + j * step, 0f);
        int t = 0;
        void Tri(int a, int b, int c)
        {
            // Engine front faces are clockwise seen from above; mirrored in z they stay what the renderer expects.
            mesh.Indices[t++] = (ushort)a; mesh.Indices[t++] = (ushort)b; mesh.Indices[t++] = (ushort)c;
        }
        for (int j = 0; j + 1 < nz; j++)
            for (int i = 0; i + 1 < nx; i++)
            {
                int a = j * nx + i, b = a + nx, c = b + 1, d = a + 1;
                Tri(a, b, c);
                Tri(a, c, d);
            }
        // The skirt: the border's samples again, dropped, joined to the border all the way round.
        int ring = 0;
        Span<int> outline = stackalloc int[border];
        for (int i = 0; i < nx; i++) outline[ring++] = i;
        for (int j = 1; j < nz; j++) outline[ring++] = j * nx + nx - 1;
        for (int i = nx - 2; i >= 0; i--) outline[ring++] = (nz - 1) * nx + i;
        for (int j = nz - 2; j >= 1; j--) outline[ring++] = j * nx;
        int skirtStart = v;
        foreach (int index in outline)
        {
            int i = index % nx, j = index / nx;
            Put(x0 + i * step, z0 + j * step, skirt);
        }
        for (int k = 0; k < border; k++)
        {
            int a = outline[k], b = outline[(k + 1) % border], a2 = skirtStart + k, b2 = skirtStart + (k + 1) % border;
            Tri(a, b, b2);
            Tri(a, b2, a2);
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The plants of one detail layer in one patch: each cell's count (thinned by the terrain's density), scattered in the cell.</summary>
    private static void PatchInstances(Terrain terrain, TerrainData data, int layer, int px, int pz, Vector3 origin, PlacedPatch patch)
    {
        var counts = data.GetDetailLayer(layer);
        var prototype = data.DetailPrototypes[layer];
        int per = data.DetailResolutionPerPatch;
        float cell = data.Size.X / data.DetailResolution;
        var random = new PatchRandom((uint)(layer * 7919 + pz * 1031 + px));
        float density = Math.Clamp(terrain.DetailObjectDensity, 0f, 1f);
        var list = patch.Plants;
        list.Clear();
        int tiles = patch.Across;
        for (int t = 0; t < tiles * tiles; t++)
        {
            patch.Starts[t] = list.Count;
            int tx = px * per + t % tiles * TileCells, tz = pz * per + t / tiles * TileCells;
            for (int z = tz; z < Math.Min(tz + TileCells, (pz + 1) * per); z++)
                for (int x = tx; x < Math.Min(tx + TileCells, (px + 1) * per); x++)
                    for (int k = 0; k < counts[z, x]; k++)
                    {
                        if (random.Next() > density) continue;
                        float wx = origin.X + (x + random.Next()) * cell, wz = origin.Z + (z + random.Next()) * cell;
                        float y = origin.Y + data.GetInterpolatedHeight((wx - origin.X) / data.Size.X, (wz - origin.Z) / data.Size.Z);
                        float height = prototype.MinHeight + (prototype.MaxHeight - prototype.MinHeight) * random.Next();
                        float yaw = random.Next() * MathF.PI;
                        var world = Matrix4x4.CreateScale(height * 1.4f, height, height * 1.4f) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(wx, y - 0.04f, -wz);
                        list.Add(Matrix4x4.Transpose(world));
                    }
        }
        patch.Starts[^1] = list.Count;
    }

    /// <summary>The same plants in a patch every time it is placed, without a generator object per patch.</summary>
    private struct PatchRandom(uint seed)
    {
        private uint state = seed * 2654435761u ^ 0x9E3779B9u | 1u;

        /// <summary>The next number in [0, 1).</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) * (1f / 16777216f);
        }
    }

    /// <summary>Two upright unit sheets crossed at right angles, standing on y = 0, lit as if facing up.</summary>
    private static Mesh CrossedSheets()
    {
        var mesh = new Mesh(8, 4);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        Vector3[] corners = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0.5f, 1, 0), new(-0.5f, 1, 0), new(0, 0, -0.5f), new(0, 0, 0.5f), new(0, 1, 0.5f), new(0, 1, -0.5f)];
        Vector2[] uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        for (int i = 0; i < 8; i++)
        {
            mesh.Vertices[3 * i] = corners[i].X; mesh.Vertices[3 * i + 1] = corners[i].Y; mesh.Vertices[3 * i + 2] = corners[i].Z;
            mesh.Normals[3 * i] = 0f; mesh.Normals[3 * i + 1] = 1f; mesh.Normals[3 * i + 2] = 0f;
            mesh.TexCoords[2 * i] = uvs[i % 4].X; mesh.TexCoords[2 * i + 1] = uvs[i % 4].Y;
        }
        ushort[] indices = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7];
        for (int i = 0; i < indices.Length; i++) mesh.Indices[i] = indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private void Release(Prepared p)
    {
        GiveUpFarPatches(p, Vector2.Zero, float.NegativeInfinity);
        foreach (var meshes in p.Meshes)
            foreach (var m in meshes)
                if (m is { } mesh) Raylib.UnloadMesh(mesh);
        if (p.Splat.Id != 0) Raylib.UnloadTexture(p.Splat);
        if (p.Grain.Id != 0) Raylib.UnloadTexture(p.Grain);
    }

    public void Dispose()
    {
        foreach (var p in prepared.Values) Release(p);
        prepared.Clear();
        Raylib.UnloadMesh(sheet);
        program.Dispose();
    }
}

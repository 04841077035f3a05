using System.Numerics;
using Redline.Engine.Landscape;
using Redline.Platform;
using Xunit;

namespace Redline.Tests.Rendering;

public class GroundPiecesTests
{
    // 4 x 4 chunks of 64 cells, about 2 m a cell as the game's country.
    private const int Samples = 4 * GroundPieces.ChunkCells + 1;
    private const float Side = 500f, Height = 100f;
    // One pixel of error at 720 pixels over 60 degrees.
    private const float AllowedPerMetre = 1f / 623f;

    private static TerrainData Field(Func<int, int, float> height)
    {
        var data = new TerrainData { HeightmapResolution = Samples, Size = new Vector3(Side, Height, Side) };
        var heights = new float[Samples, Samples];
        for (int z = 0; z < Samples; z++)
            for (int x = 0; x < Samples; x++)
                heights[z, x] = height(x, z) / Height;
        data.SetHeights(0, 0, heights);
        return data;
    }

    // Rolling ground with bumps of 10 cm every 10 m or so: fine levels needed near, coarse ones do far off.
    private static float BumpyHeight(int x, int z) => 20f + 0.1f * MathF.Sin(x * 0.6f) * MathF.Cos(z * 0.5f) + 8f * MathF.Sin(x * 0.02f);
    private static readonly TerrainData Bumpy = Field(BumpyHeight);

    // Standing in the middle of the field, looking north.
    private static readonly Vector3 Eye = new(250f, 23f, 250f);
    private static readonly ViewVolume View = new(Eye, Quaternion.Identity, 60f, 16f / 9f, 0.1f, 1000f);

    private static List<GroundPieces.Piece> Pick(TerrainData data)
    {
        var pieces = new List<GroundPieces.Piece>();
        new GroundPieces(data).Pick(Vector3.Zero, Eye, View, 1000f, AllowedPerMetre, pieces);
        return pieces;
    }

    [Fact]
    public void Level_ground_is_drawn_in_whole_chunks_at_the_coarsest_level()
    {
        var pieces = Pick(Field((_, _) => 5f));
        Assert.NotEmpty(pieces);
        Assert.All(pieces, p => Assert.Equal((0, GroundPieces.Levels - 1), (p.Depth, p.Level)));
    }

    [Fact]
    public void The_pieces_cover_the_ground_in_view_once_each_and_leave_out_the_ground_behind()
    {
        const int leaves = (Samples - 1) / GroundPieces.LeafCells;
        var covered = new int[leaves, leaves];
        foreach (var p in Pick(Bumpy))
        {
            int span = p.Cells / GroundPieces.LeafCells;
            for (int z = p.Z * span; z < (p.Z + 1) * span; z++)
                for (int x = p.X * span; x < (p.X + 1) * span; x++)
                    covered[z, x]++;
        }
        float leafSide = Side / leaves;
        for (int z = 0; z < leaves; z++)
            for (int x = 0; x < leaves; x++)
            {
                Assert.True(covered[z, x] <= 1, $"leaf ({x}, {z}) drawn {covered[z, x]} times");
                int mx = x * GroundPieces.LeafCells + GroundPieces.LeafCells / 2, mz = z * GroundPieces.LeafCells + GroundPieces.LeafCells / 2;
                var middle = new Vector3((x + 0.5f) * leafSide, BumpyHeight(mx, mz), (z + 0.5f) * leafSide);
                if (View.Sees(middle, 0f, out _)) Assert.True(covered[z, x] == 1, $"leaf ({x}, {z}) in view but not drawn");
                // A leaf is about 31 m a side: one whose middle lies more than that behind the eye is wholly out of the view.
                if (middle.Z < Eye.Z - leafSide) Assert.True(covered[z, x] == 0, $"leaf ({x}, {z}) behind the eye is drawn");
            }
    }

    [Fact]
    public void Each_piece_takes_the_coarsest_level_its_distance_allows_and_only_the_near_ground_is_cut()
    {
        var ground = new GroundPieces(Bumpy);
        var pieces = Pick(Bumpy);
        foreach (var p in pieces)
        {
            float allowed = AllowedPerMetre * p.Near;
            Assert.True(p.Level == 0 || ground.Error(p.Depth, p.X, p.Z, p.Level) <= allowed, $"{p} is coarser than its distance allows");
            Assert.True(p.Level == GroundPieces.Levels - 1 || ground.Error(p.Depth, p.X, p.Z, p.Level + 1) > allowed, $"{p} is finer than it needs");
        }
        // Under the eye the smallest pieces at full resolution; far off whole chunks.
        Assert.Contains(pieces, p => p is { Depth: GroundPieces.Depths - 1, Level: 0, Near: 0f });
        Assert.All(pieces.Where(p => p.Near > 150f), p => Assert.Equal(0, p.Depth));
    }
}

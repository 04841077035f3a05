using EngineMesh = Redline.Engine.Rendering.Mesh;

namespace Redline.Platform;

/// <summary>What one frame asked of the GPU: draw calls (an instanced draw counts once) and the triangles they drew.</summary>
internal struct DrawCounts
{
    public int Calls;
    public long Triangles;

    public void Add(EngineMesh mesh, int instances) => Add(mesh.TriangleCount, instances);

    public void Add(int triangles, int instances)
    {
        Calls++;
        Triangles += (long)triangles * instances;
    }
}

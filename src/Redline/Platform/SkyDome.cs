using Raylib_cs;

namespace Redline.Platform;

/// <summary>
/// The dome of unit radius that the sky is painted on: the upper half of a sphere and a short skirt below the horizon.
/// The sky's colour is worked out at its corners, so its rings lie close together near the horizon, where the colour
/// changes fastest, and where the clouds start and finish fading in. Below the skirt nothing is drawn: the view is
/// cleared to the fog's colour, which is the sky's colour at the horizon.
/// </summary>
internal static unsafe class SkyDome
{
    private const int Slices = 48;
    // Ring heights in degrees, from the skirt's edge up; the top is one point.
    private static readonly float[] Rings = [-10f, 0f, 1f, 2f, 4f, 7f, 10f, 14f, 20f, 28f, 38f, 50f, 63f, 76f];

    public static Raylib_cs.Mesh Build()
    {
        int ringVertices = Rings.Length * Slices;
        var mesh = new Raylib_cs.Mesh(ringVertices + 1, 2 * Slices * (Rings.Length - 1) + Slices);
        mesh.AllocVertices();
        mesh.AllocIndices();
        int v = 0;
        foreach (float ring in Rings)
        {
            float height = ring * MathF.PI / 180f;
            for (int s = 0; s < Slices; s++)
            {
                float turn = s * 2f * MathF.PI / Slices;
                mesh.Vertices[3 * v] = MathF.Cos(height) * MathF.Cos(turn);
                mesh.Vertices[3 * v + 1] = MathF.Sin(height);
                mesh.Vertices[3 * v + 2] = MathF.Cos(height) * MathF.Sin(turn);
                v++;
            }
        }
        mesh.Vertices[3 * v + 1] = 1f;
        int i = 0;
        void Tri(int a, int b, int c)
        {
            mesh.Indices[i++] = (ushort)a;
            mesh.Indices[i++] = (ushort)b;
            mesh.Indices[i++] = (ushort)c;
        }
        for (int r = 0; r < Rings.Length; r++)
            for (int s = 0; s < Slices; s++)
            {
                int a = r * Slices + s, b = r * Slices + (s + 1) % Slices;
                if (r + 1 < Rings.Length)
                {
                    Tri(a, b + Slices, b);
                    Tri(a, a + Slices, b + Slices);
                }
                else Tri(a, ringVertices, b);
            }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}

using System.Numerics;
using Gearfall.Engine.Rendering;

namespace Gearfall.App.Rendering;

/// <summary>Built-in shapes Raylib has no generator for.</summary>
internal static class Shapes
{
    /// <summary>A capsule standing on the Y axis, centred on the origin, outward faces wound like every engine mesh.</summary>
    public static Mesh Capsule(float radius, float height, int slices, int capRings)
    {
        float half = MathF.Max(0f, height / 2f - radius);
        int rings = capRings * 2 + 1; // top cap, the straight part as one band, bottom cap
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            // Latitude from the top pole (0) to the bottom pole (pi); the band between the caps repeats the equator.
            float phi = r <= capRings ? MathF.PI / 2f * r / capRings : MathF.PI / 2f * (1f + (float)(r - capRings - 1) / capRings);
            float yOffset = r <= capRings ? half : -half;
            float sinPhi = MathF.Sin(phi), cosPhi = MathF.Cos(phi);
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                var n = new Vector3(sinPhi * MathF.Cos(theta), cosPhi, sinPhi * MathF.Sin(theta));
                verts.Add(n * radius + new Vector3(0f, yOffset, 0f));
                normals.Add(n);
                uv.Add(new Vector2((float)s / slices, (float)r / rings));
            }
        }
        var tris = new List<int>();
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < slices; s++)
            {
                int a = r * (slices + 1) + s, b = a + 1, c = a + slices + 1, d = c + 1;
                tris.AddRange([a, b, c, b, d, c]);
            }
        }
        return new Mesh
        {
            name = "Capsule",
            vertices = verts.ToArray(),
            normals = normals.ToArray(),
            uv = uv.ToArray(),
            triangles = tris.ToArray(),
        };
    }
}

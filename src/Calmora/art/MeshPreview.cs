/*
 * Rasterises a mesh into a square image on the CPU. Vertices are first centred, turned and scaled
 * into pixel space, then each triangle is tested against the pixels of its bounding box, and a
 * depth buffer lets the nearest surface win whatever the triangle order. Pixels that no triangle
 * covers are never written and keep the new image's initial value.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Art;

/// <summary>
/// A tiny software view of a mesh for contact sheets: orthographic, camera looking along +z, back faces
/// culled by the engine's winding rule, smooth lambert light from the upper left. Wrongly wound triangles
/// show up as holes.
/// </summary>
public static class MeshPreview
{
    public static PixelImage Render(MeshData mesh, int size, Matrix4x4 orientation, Rgba colour, PixelImage? texture = null)
    {
        var img = new PixelImage(size, size);
        var depth = new float[size * size];
        Array.Fill(depth, float.MaxValue);
        var (min, max) = mesh.Bounds();
        var centre = (min + max) * 0.5f;
        float extent = 0;
        foreach (var v in mesh.Vertices) extent = MathF.Max(extent, (v - centre).Length());
        // The farthest vertex from the bounds centre lands 0.46 × size away, so a rotation can't
        // push the mesh out of frame: at size 100 it reaches 46 of the 50 pixels. The floor avoids
        // dividing by zero when all vertices coincide.
        float scale = size * 0.46f / MathF.Max(extent, 1e-6f);
        var pos = new Vector3[mesh.VertexCount]; var nor = new Vector3[mesh.VertexCount];
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var p = Vector3.Transform(mesh.Vertices[i] - centre, orientation);
            pos[i] = new Vector3(size * 0.5f + p.X * scale, size * 0.5f - p.Y * scale, p.Z);
            nor[i] = Vector3.TransformNormal(mesh.Normals[i], orientation);
        }
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.6f, -0.65f));
        for (int t = 0; t < mesh.Indices.Count; t += 3)
        {
            int ia = mesh.Indices[t], ib = mesh.Indices[t + 1], ic = mesh.Indices[t + 2];
            var a = pos[ia]; var b = pos[ib]; var c = pos[ic];
            // Screen y points down, which mirrors the picture: a front face (clockwise in world, seen from -z)
            // comes out with a positive signed area here.
            float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            // Dropping zero area here also keeps the divisions by area below valid.
            if (area <= 0) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X)))), x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y)))), y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    // Each weight is 1 at its own corner and 0 on the opposite edge. With corners
                    // (0,0), (4,0), (0,4) the area is 16, and pixel (0,0), sampled at (0.5,0.5),
                    // gets 0.75, 0.125, 0.125.
                    float w0 = ((c.X - b.X) * (py - b.Y) - (c.Y - b.Y) * (px - b.X)) / area;
                    float w1 = ((a.X - c.X) * (py - c.Y) - (a.Y - c.Y) * (px - c.X)) / area;
                    float w2 = 1 - w0 - w1;
                    if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                    float z = a.Z * w0 + b.Z * w1 + c.Z * w2;
                    // Smaller z is nearer; on a tie the earlier triangle stays.
                    if (z >= depth[y * size + x]) continue;
                    depth[y * size + x] = z;
                    var n = Vector3.Normalize(nor[ia] * w0 + nor[ib] * w1 + nor[ic] * w2);
                    float diff = MathF.Max(0, Vector3.Dot(n, light));
                    float rim = MathF.Pow(1 - MathF.Abs(n.Z), 3) * 0.25f;
                    var baseC = colour;
                    if (texture != null)
                    {
                        var uv = mesh.Uvs[ia] * w0 + mesh.Uvs[ib] * w1 + mesh.Uvs[ic] * w2;
                        baseC = Painter.Sample(texture, uv.X * (texture.Width - 1), uv.Y * (texture.Height - 1)) * colour;
                    }
                    // Ranges from 0.45 to 1.05 and rim adds up to 0.25 at silhouettes, hence the
                    // clamp to 1 below.
                    float k = 0.45f + 0.6f * diff;
                    img[x, y] = new Rgba(MathF.Min(1, baseC.R * k + rim), MathF.Min(1, baseC.G * k + rim), MathF.Min(1, baseC.B * k + rim), 1);
                }
        }
        return img;
    }
}

using System.Numerics;

namespace Calmora.Platform;

/// <summary>
/// A triangle mesh in memory, in the engine's left-handed frame: each triangle of <see cref="Indices"/> is wound
/// clockwise seen from its front, so Cross(b - a, c - a) points out of the front face. The art kit builds these;
/// the renderer uploads them (mirroring z, which makes them counter-clockwise for GL) and physics may use them.
/// </summary>
public sealed class MeshData
{
    public List<Vector3> Vertices { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> Uvs { get; } = new();
    /// <summary>Optional per-vertex colours (empty, or one per vertex).</summary>
    public List<Rgba> Colors { get; } = new();
    public List<int> Indices { get; } = new();

    public int VertexCount => Vertices.Count;
    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Vertices.Add(position); Normals.Add(normal); Uvs.Add(uv);
        return Vertices.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { Indices.Add(a); Indices.Add(b); Indices.Add(c); }

    /// <summary>Axis-aligned bounds of the vertices.</summary>
    public (Vector3 min, Vector3 max) Bounds()
    {
        if (Vertices.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        return (min, max);
    }

    /// <summary>Recomputes smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Count];
        for (int i = 0; i + 2 < Indices.Count; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            var fn = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        Normals.Clear();
        foreach (var v in n) Normals.Add(v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.UnitY);
    }
}

using System.Numerics;
using Calmora.Platform;

namespace Calmora.Art;

/// <summary>
/// Mesh builders. Every mesh has smooth (or deliberately hard-edged) unit normals and uvs in 0..1, with
/// (0, 0) at the top left of the picture. Triangles are wound so Cross(b - a, c - a) faces outwards; the
/// winding is chosen per triangle from the surface normals, and triangles without area (at poles and tips)
/// are left out. Segment counts stay small by default: the software renderer pays per triangle.
/// </summary>
public static class Meshes
{
    // ---- low-level helpers ----

    /// <summary>Adds the triangle wound to face the way its vertex normals point; skips it if it has no area.</summary>
    public static bool AddOriented(MeshData m, int a, int b, int c)
    {
        var pa = m.Vertices[a]; var ab = m.Vertices[b] - pa; var ac = m.Vertices[c] - pa;
        var cross = Vector3.Cross(ab, ac);
        float scale = ab.LengthSquared() + ac.LengthSquared();
        if (cross.LengthSquared() <= 1e-10f * scale * scale || scale <= 1e-18f) return false;
        var expected = m.Normals[a] + m.Normals[b] + m.Normals[c];
        if (Vector3.Dot(cross, expected) >= 0) m.AddTriangle(a, b, c); else m.AddTriangle(a, c, b);
        return true;
    }

    /// <summary>A (cols + 1) × (rows + 1) vertex patch from a function of (u, v) in 0..1.</summary>
    public static void AddSurface(MeshData m, int cols, int rows, Func<float, float, (Vector3 p, Vector3 n)> f, Func<float, float, Vector2>? uv = null)
    {
        int start = m.VertexCount;
        for (int j = 0; j <= rows; j++)
            for (int i = 0; i <= cols; i++)
            {
                float u = i / (float)cols, v = j / (float)rows;
                var (p, n) = f(u, v);
                m.AddVertex(p, SafeNormal(n), uv?.Invoke(u, v) ?? new Vector2(u, v));
            }
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                int a = start + j * (cols + 1) + i, b = a + 1, c = a + cols + 2, d = a + cols + 1;
                AddOriented(m, a, b, c);
                AddOriented(m, a, c, d);
            }
    }

    private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;

    /// <summary>Averages the normals of vertices that share a position, hiding uv seams in smooth shading.</summary>
    public static void WeldNormals(MeshData m, float tolerance = 1e-4f)
    {
        var groups = new Dictionary<(int, int, int), Vector3>();
        (int, int, int) Key(Vector3 p) => ((int)MathF.Round(p.X / tolerance), (int)MathF.Round(p.Y / tolerance), (int)MathF.Round(p.Z / tolerance));
        for (int i = 0; i < m.VertexCount; i++)
        {
            var k = Key(m.Vertices[i]);
            groups[k] = groups.GetValueOrDefault(k) + m.Normals[i];
        }
        for (int i = 0; i < m.VertexCount; i++) m.Normals[i] = SafeNormal(groups[Key(m.Vertices[i])]);
    }

    /// <summary>A copy transformed by <paramref name="matrix"/> (normals by its inverse transpose).</summary>
    public static MeshData Transformed(MeshData src, Matrix4x4 matrix)
    {
        Matrix4x4.Invert(matrix, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        bool flip = matrix.GetDeterminant() < 0;
        var m = new MeshData();
        for (int i = 0; i < src.VertexCount; i++)
            m.AddVertex(Vector3.Transform(src.Vertices[i], matrix), SafeNormal(Vector3.TransformNormal(src.Normals[i], nm)), src.Uvs[i]);
        m.Colors.AddRange(src.Colors);
        for (int i = 0; i < src.Indices.Count; i += 3)
            if (flip) m.AddTriangle(src.Indices[i], src.Indices[i + 2], src.Indices[i + 1]);
            else m.AddTriangle(src.Indices[i], src.Indices[i + 1], src.Indices[i + 2]);
        return m;
    }

    /// <summary>Joins meshes, each placed by its matrix, into one (one draw call).</summary>
    public static MeshData Merge(params (MeshData mesh, Matrix4x4 matrix)[] parts)
    {
        var m = new MeshData();
        bool colours = parts.Any(p => p.mesh.Colors.Count > 0);
        foreach (var (mesh, matrix) in parts)
        {
            var t = Transformed(mesh, matrix);
            int offset = m.VertexCount;
            m.Vertices.AddRange(t.Vertices); m.Normals.AddRange(t.Normals); m.Uvs.AddRange(t.Uvs);
            if (colours) m.Colors.AddRange(t.Colors.Count > 0 ? t.Colors : Enumerable.Repeat(Rgba.White, t.VertexCount));
            foreach (var i in t.Indices) m.Indices.Add(i + offset);
        }
        return m;
    }

    /// <summary>Gives every vertex the same colour.</summary>
    public static MeshData Tinted(MeshData m, Rgba colour)
    {
        m.Colors.Clear();
        for (int i = 0; i < m.VertexCount; i++) m.Colors.Add(colour);
        return m;
    }

    // ---- surfaces of revolution ----

    /// <summary>
    /// Revolves a profile about the y axis. Each point is (radius, height), listed from the bottom so that the
    /// outside lies on the right of the direction of travel (start on the axis for a closed bottom, end on it
    /// for a closed top). Corners sharper than <paramref name="hardAngle"/> degrees get a hard edge.
    /// </summary>
    public static MeshData Lathe(IReadOnlyList<Vector2> profile, int segments = 24, float hardAngle = 40f)
    {
        if (profile.Count < 2) throw new ArgumentException("A profile needs at least two points.", nameof(profile));
        segments = Math.Max(3, segments);
        int n = profile.Count;
        var segN = new Vector2[n - 1];
        for (int i = 0; i < n - 1; i++)
        {
            var t = profile[i + 1] - profile[i];
            segN[i] = t.LengthSquared() > 1e-12f ? Vector2.Normalize(new Vector2(t.Y, -t.X)) : Vector2.UnitY;
        }
        float cosHard = MathF.Cos(hardAngle * MathF.PI / 180f);
        var lengths = new float[n];
        for (int i = 1; i < n; i++) lengths[i] = lengths[i - 1] + Vector2.Distance(profile[i], profile[i - 1]);
        float total = MathF.Max(lengths[^1], 1e-6f);

        // Rings: (position, normal, v, joinsPrevious).
        var rings = new List<(Vector2 p, Vector2 n, float v, bool join)>();
        for (int i = 0; i < n; i++)
        {
            float v = lengths[i] / total;
            var p = profile[i];
            bool onAxis = MathF.Abs(p.X) < 1e-6f;
            if (i == 0 || i == n - 1)
            {
                var nn = segN[i == 0 ? 0 : n - 2];
                if (onAxis && MathF.Abs(nn.Y) > 0.2f) nn = new Vector2(0, MathF.Sign(nn.Y));
                rings.Add((p, nn, v, i > 0));
                continue;
            }
            var a = segN[i - 1]; var b = segN[i];
            if (Vector2.Dot(a, b) >= cosHard) rings.Add((p, SafeNormal2(a + b), v, true));
            else { rings.Add((p, a, v, true)); rings.Add((p, b, v, false)); }
        }

        var m = new MeshData();
        int cols = segments + 1;
        foreach (var r in rings)
            for (int j = 0; j <= segments; j++)
            {
                float ang = j / (float)segments * MathF.Tau;
                float cs = MathF.Cos(ang), sn = MathF.Sin(ang);
                m.AddVertex(new Vector3(r.p.X * cs, r.p.Y, r.p.X * sn), SafeNormal(new Vector3(r.n.X * cs, r.n.Y, r.n.X * sn)),
                    new Vector2(j / (float)segments, 1f - r.v));
            }
        for (int k = 1; k < rings.Count; k++)
        {
            if (!rings[k].join) continue;
            for (int j = 0; j < segments; j++)
            {
                int a = (k - 1) * cols + j, b = a + 1, c = k * cols + j + 1, d = k * cols + j;
                AddOriented(m, a, b, c);
                AddOriented(m, a, c, d);
            }
        }
        return m;
    }

    private static Vector2 SafeNormal2(Vector2 v) => v.LengthSquared() > 1e-12f ? Vector2.Normalize(v) : Vector2.UnitY;

    /// <summary>A UV sphere: <paramref name="rings"/> latitude bands, 2 × segments × (rings − 1) triangles.</summary>
    public static MeshData Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var m = new MeshData();
        AddSurface(m, segments, rings, (u, v) =>
        {
            float phi = (0.5f - v) * MathF.PI, th = u * MathF.Tau;
            float cp = MathF.Abs(v) < 1e-7f || MathF.Abs(v - 1f) < 1e-7f ? 0f : MathF.Cos(phi);
            var dir = new Vector3(cp * MathF.Cos(th), MathF.Sin(phi), cp * MathF.Sin(th));
            return (dir * radius, dir);
        });
        return m;
    }

    /// <summary>A sphere whose radius is nudged by fractal noise: stones, blobs, clay.</summary>
    public static MeshData NoisySphere(float radius = 0.5f, float amplitude = 0.08f, float frequency = 1.5f, int seed = 1, int segments = 24, int rings = 16, Vector3? stretch = null)
    {
        var m = Sphere(1f, segments, rings);
        var k = stretch ?? Vector3.One;
        for (int i = 0; i < m.VertexCount; i++)
        {
            var d = m.Vertices[i];
            float n = Noise.Fractal(d * frequency + new Vector3(seed * 7.31f), 3, seed) - 0.5f;
            m.Vertices[i] = d * radius * (1f + amplitude * 2f * n) * k;
        }
        m.RecalculateNormals();
        WeldNormals(m);
        return m;
    }

    /// <summary>An upright cylinder centred on the origin: 4 × segments triangles with caps, 2 × segments without.</summary>
    public static MeshData Cylinder(float radius = 0.5f, float height = 1f, int segments = 24, bool caps = true)
    {
        float h = height * 0.5f;
        Vector2[] profile = caps ? [new(0, -h), new(radius, -h), new(radius, h), new(0, h)] : [new(radius, -h), new(radius, h)];
        return Lathe(profile, segments);
    }

    /// <summary>A cone standing on its base at y = 0 with its tip at y = height: 2 × segments triangles.</summary>
    public static MeshData Cone(float radius = 0.5f, float height = 1f, int segments = 24) =>
        Lathe([new(0, 0), new(radius, 0), new(0, height)], segments);

    /// <summary>An upright capsule of total <paramref name="height"/> centred on the origin.</summary>
    public static MeshData Capsule(float radius = 0.25f, float height = 1f, int segments = 20, int capRings = 6)
    {
        float half = MathF.Max(height * 0.5f - radius, 0f);
        var pts = new List<Vector2>();
        for (int i = 0; i <= capRings; i++) { float a = -MathF.PI / 2 + i / (float)capRings * MathF.PI / 2; pts.Add(new(radius * MathF.Cos(a), -half + radius * MathF.Sin(a))); }
        for (int i = 0; i <= capRings; i++) { float a = i / (float)capRings * MathF.PI / 2; pts.Add(new(radius * MathF.Cos(a), half + radius * MathF.Sin(a))); }
        pts[0] = new(0, pts[0].Y); pts[^1] = new(0, pts[^1].Y);
        if (half <= 0f) pts.RemoveAt(capRings + 1);
        return Lathe(pts, segments, 80f);
    }

    /// <summary>A torus about the y axis: 2 × segments × sides triangles.</summary>
    public static MeshData Torus(float major = 0.4f, float minor = 0.12f, int segments = 32, int sides = 12)
    {
        var m = new MeshData();
        AddSurface(m, Math.Max(3, segments), Math.Max(3, sides), (u, v) =>
        {
            float a = u * MathF.Tau, b = v * MathF.Tau;
            var dir = new Vector3(MathF.Cos(b) * MathF.Cos(a), MathF.Sin(b), MathF.Cos(b) * MathF.Sin(a));
            return (new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * major + dir * minor, dir);
        });
        return m;
    }

    // ---- boxes ----

    private static float[] EdgeCoordinates(float half, float radius, int corner)
    {
        if (radius <= 1e-6f || corner <= 0) return [-half, half];
        var list = new List<float>();
        for (int k = 0; k <= corner; k++) list.Add(-half + radius - radius * MathF.Cos(k / (float)corner * MathF.PI / 2));
        for (int k = corner; k >= 0; k--)
        {
            float x = half - radius + radius * MathF.Cos(k / (float)corner * MathF.PI / 2);
            if (x - list[^1] > 1e-5f) list.Add(x);
        }
        return list.ToArray();
    }

    /// <summary>
    /// A box of <paramref name="size"/> centred on the origin with edges rounded by <paramref name="radius"/>,
    /// each rounded edge made of <paramref name="cornerSegments"/> steps. Each face's uvs span 0..1.
    /// </summary>
    public static MeshData RoundedBox(Vector3 size, float radius = 0.08f, int cornerSegments = 3)
    {
        var h = size * 0.5f;
        radius = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        if (radius <= 1e-6f) cornerSegments = 0;
        var inner = h - new Vector3(radius);
        var m = new MeshData();
        // Faces as (normal axis, u axis, v axis); v runs downwards in the picture.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        [
            (-Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY), (Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY),
            (Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        ];
        foreach (var (n, u, v) in faces)
        {
            float hn = Vector3.Dot(Vector3.Abs(n), h), hu = Vector3.Dot(Vector3.Abs(u), h), hv = Vector3.Dot(Vector3.Abs(v), h);
            var cu = EdgeCoordinates(hu, radius, cornerSegments); var cv = EdgeCoordinates(hv, radius, cornerSegments);
            int start = m.VertexCount;
            foreach (var y in cv)
                foreach (var x in cu)
                {
                    var p = n * hn + u * x + v * y;
                    var q = Vector3.Clamp(p, -inner, inner);
                    var d = p - q;
                    Vector3 pos, nor;
                    if (radius > 1e-6f && d.LengthSquared() > 1e-12f) { nor = Vector3.Normalize(d); pos = q + nor * radius; }
                    else { nor = n; pos = p; }
                    m.AddVertex(pos, nor, new Vector2((x + hu) / (2 * hu), (y + hv) / (2 * hv)));
                }
            int cols = cu.Length;
            for (int j = 0; j + 1 < cv.Length; j++)
                for (int i = 0; i + 1 < cols; i++)
                {
                    int a = start + j * cols + i, b = a + 1, c = a + cols + 1, d = a + cols;
                    AddOriented(m, a, b, c); AddOriented(m, a, c, d);
                }
        }
        return m;
    }

    public static MeshData Box(Vector3 size) => RoundedBox(size, 0f, 0);

    // ---- flat things ----

    /// <summary>A flat plane in x-z facing up (+y), centred: 2 × cols × rows triangles.</summary>
    public static MeshData Plane(float width = 1f, float depth = 1f, int cols = 1, int rows = 1)
    {
        var m = new MeshData();
        AddSurface(m, Math.Max(1, cols), Math.Max(1, rows), (u, v) => (new Vector3((u - 0.5f) * width, 0, (0.5f - v) * depth), Vector3.UnitY));
        return m;
    }

    /// <summary>A subdivided grid: the same as <see cref="Plane"/>, named for heightfields and cloth.</summary>
    public static MeshData Grid(float width, float depth, int cols, int rows) => Plane(width, depth, cols, rows);

    /// <summary>A rectangle in x-y facing the camera (−z), centred; uv (0, 0) at its top left. Two triangles.</summary>
    public static MeshData Quad(float width = 1f, float height = 1f, int cols = 1, int rows = 1)
    {
        var m = new MeshData();
        AddSurface(m, Math.Max(1, cols), Math.Max(1, rows), (u, v) => (new Vector3((u - 0.5f) * width, (0.5f - v) * height, 0), -Vector3.UnitZ));
        return m;
    }

    /// <summary>A round disc in x-y facing the camera (−z): <paramref name="segments"/> triangles.</summary>
    public static MeshData Disc(float radius = 0.5f, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var m = new MeshData();
        m.AddVertex(Vector3.Zero, -Vector3.UnitZ, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            float x = MathF.Cos(a), y = MathF.Sin(a);
            m.AddVertex(new Vector3(x * radius, y * radius, 0), -Vector3.UnitZ, new Vector2(0.5f + x * 0.5f, 0.5f - y * 0.5f));
        }
        for (int i = 1; i <= segments; i++) AddOriented(m, 0, i, i + 1);
        return m;
    }

    // ---- extrusions ----

    /// <summary>
    /// Extrudes a closed 2D outline (x right, y up, either winding) along z, centred, front face towards the
    /// camera (−z). A positive <paramref name="bevel"/> rounds the front and back edges in
    /// <paramref name="bevelSegments"/> steps. Outline corners sharper than <paramref name="smoothAngle"/>
    /// degrees get hard edges, gentler ones shade smoothly.
    /// </summary>
    public static MeshData Extrude(IReadOnlyList<Vector2> outline, float depth = 0.2f, float bevel = 0f, int bevelSegments = 2, float smoothAngle = 35f)
    {
        var pts = outline.ToList();
        if (pts.Count > 1 && Vector2.DistanceSquared(pts[0], pts[^1]) < 1e-12f) pts.RemoveAt(pts.Count - 1);
        if (pts.Count < 3) throw new ArgumentException("An outline needs at least three points.", nameof(outline));
        if (SignedArea(pts) < 0) pts.Reverse();
        int n = pts.Count;
        float hz = depth * 0.5f;
        bevel = Math.Clamp(bevel, 0f, hz * 0.999f);
        if (bevel <= 0f) bevelSegments = 0;

        var edgeN = new Vector2[n];
        for (int i = 0; i < n; i++) { var d = pts[(i + 1) % n] - pts[i]; edgeN[i] = SafeNormal2(new Vector2(d.Y, -d.X)); }
        var miter = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var a = edgeN[(i + n - 1) % n]; var b = edgeN[i];
            var mdir = SafeNormal2(a + b);
            float k = Vector2.Dot(mdir, b);
            miter[i] = mdir / MathF.Max(k, 0.6f);
        }

        // At sharp tips and notches a full bevel would fold the inset outline over itself: shrink it there
        // until every inset edge still runs the way the original edge does.
        if (bevel > 0f)
            for (int pass = 0; pass < 24; pass++)
            {
                bool changed = false;
                for (int i = 0; i < n; i++)
                {
                    int j = (i + 1) % n;
                    var e = pts[j] - pts[i];
                    var q = (pts[j] - miter[j] * bevel) - (pts[i] - miter[i] * bevel);
                    if (Vector2.Dot(e, q) < 0.25f * e.LengthSquared())
                    {
                        miter[i] *= 0.8f; miter[j] *= 0.8f; changed = true;
                    }
                    // A corner must keep its turn: a convex tip may not become a notch, nor the reverse.
                    int h = (i + n - 1) % n;
                    var qa = pts[h] - miter[h] * bevel; var qb = pts[i] - miter[i] * bevel; var qc = pts[j] - miter[j] * bevel;
                    float before = Cross2(pts[i] - pts[h], pts[j] - pts[i]), after = Cross2(qb - qa, qc - qb);
                    if (MathF.Abs(before) > 1e-9f && MathF.Sign(before) != MathF.Sign(after))
                    {
                        miter[h] *= 0.85f; miter[i] *= 0.8f; miter[j] *= 0.85f; changed = true;
                    }
                }
                if (!changed) break;
            }

        // Side profile rings: (inset, z, outward weight, z-normal).
        var prof = new List<(float inset, float z, float wo, float wz)>();
        if (bevelSegments == 0) { prof.Add((0, -hz, 1, 0)); prof.Add((0, hz, 1, 0)); }
        else
        {
            for (int k = 0; k <= bevelSegments; k++) { float f = k / (float)bevelSegments * MathF.PI / 2; prof.Add((bevel * (1 - MathF.Sin(f)), -hz + bevel * (1 - MathF.Cos(f)), MathF.Sin(f), -MathF.Cos(f))); }
            for (int k = bevelSegments; k >= 0; k--) { float f = k / (float)bevelSegments * MathF.PI / 2; prof.Add((bevel * (1 - MathF.Sin(f)), hz - bevel * (1 - MathF.Cos(f)), MathF.Sin(f), MathF.Cos(f))); }
        }

        // Columns around the outline; a hard corner gives two columns at the same point.
        float cosSmooth = MathF.Cos(smoothAngle * MathF.PI / 180f);
        var cols = new List<(int i, Vector2 n, bool joinNext)>();
        var perim = new float[n + 1];
        for (int i = 0; i < n; i++) perim[i + 1] = perim[i] + Vector2.Distance(pts[i], pts[(i + 1) % n]);
        for (int i = 0; i < n; i++)
        {
            var a = edgeN[(i + n - 1) % n]; var b = edgeN[i];
            if (Vector2.Dot(a, b) >= cosSmooth) cols.Add((i, SafeNormal2(a + b), true));
            else { cols.Add((i, a, false)); cols.Add((i, b, true)); }
        }
        var m = new MeshData();
        var colStart = new int[cols.Count + 1];
        for (int c = 0; c <= cols.Count; c++)
        {
            // The last column repeats the first with u = 1, so the texture wraps once around.
            var (i, nn, _) = cols[c % cols.Count];
            float u = c == cols.Count ? 1f : perim[i] / perim[n];
            colStart[c] = m.VertexCount;
            for (int r = 0; r < prof.Count; r++)
            {
                var (inset, z, wo, wz) = prof[r];
                var p2 = pts[i] - miter[i] * inset;
                m.AddVertex(new Vector3(p2, z), SafeNormal(new Vector3(nn * wo, wz)), new Vector2(u, r / (float)(prof.Count - 1)));
            }
        }
        for (int c = 0; c < cols.Count; c++)
        {
            if (!cols[c].joinNext) continue;
            for (int r = 0; r + 1 < prof.Count; r++)
            {
                int a = colStart[c] + r, b = colStart[c + 1] + r, cc = colStart[c + 1] + r + 1, d = colStart[c] + r + 1;
                AddOriented(m, a, b, cc); AddOriented(m, a, cc, d);
            }
        }

        // Caps from the inset outline.
        var capPts = new Vector2[n];
        for (int i = 0; i < n; i++) capPts[i] = pts[i] - miter[i] * bevel;
        var tris = Triangulate(capPts);
        var min = capPts[0]; var max = capPts[0];
        foreach (var p in capPts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var span = Vector2.Max(max - min, new Vector2(1e-6f));
        foreach (float side in new[] { -1f, 1f })
        {
            int s0 = m.VertexCount;
            foreach (var p in capPts)
            {
                var t = (p - min) / span;
                m.AddVertex(new Vector3(p, side * hz), new Vector3(0, 0, side), new Vector2(side < 0 ? t.X : 1 - t.X, 1 - t.Y));
            }
            for (int k = 0; k < tris.Count; k += 3) AddOriented(m, s0 + tris[k], s0 + tris[k + 1], s0 + tris[k + 2]);
        }
        return m;
    }

    /// <summary>A regular prism: an extruded <paramref name="sides"/>-gon with hard side edges.</summary>
    public static MeshData Prism(int sides = 6, float radius = 0.5f, float depth = 0.5f, float bevel = 0f)
    {
        var pts = new Vector2[Math.Max(3, sides)];
        for (int i = 0; i < pts.Length; i++) { float a = MathF.PI / 2 + i * MathF.Tau / pts.Length; pts[i] = new(MathF.Cos(a) * radius, MathF.Sin(a) * radius); }
        return Extrude(pts, depth, bevel, 2, 1f);
    }

    private static float Cross2(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The signed area: positive for counter-clockwise (x right, y up).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> pts)
    {
        float a = 0;
        for (int i = 0; i < pts.Count; i++) { var p = pts[i]; var q = pts[(i + 1) % pts.Count]; a += p.X * q.Y - q.X * p.Y; }
        return a * 0.5f;
    }

    /// <summary>Ear-clipping triangulation of a simple polygon; returns index triples.</summary>
    public static List<int> Triangulate(IReadOnlyList<Vector2> pts)
    {
        var idx = Enumerable.Range(0, pts.Count).ToList();
        if (SignedArea(pts) < 0) idx.Reverse();
        var result = new List<int>();
        int guard = 0;
        while (idx.Count > 3 && guard++ < 10000)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                var a = pts[ia]; var b = pts[ib]; var c = pts[ic];
                float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (cross <= 1e-12f) continue;
                bool inside = false;
                foreach (var o in idx)
                {
                    if (o == ia || o == ib || o == ic) continue;
                    var po = pts[o];
                    if (po == a || po == b || po == c) continue;
                    if (InTriangle(pts[o], a, b, c)) { inside = true; break; }
                }
                if (inside) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                // A slightly self-touching outline has no clean ear left: clip its most convex corner so the
                // cap stays closed rather than leaving a hole.
                int best = 0; float bestCross = float.MinValue;
                for (int k = 0; k < idx.Count; k++)
                {
                    var a = pts[idx[(k + idx.Count - 1) % idx.Count]]; var b = pts[idx[k]]; var c = pts[idx[(k + 1) % idx.Count]];
                    float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                    if (cross > bestCross) { bestCross = cross; best = k; }
                }
                result.Add(idx[(best + idx.Count - 1) % idx.Count]); result.Add(idx[best]); result.Add(idx[(best + 1) % idx.Count]);
                idx.RemoveAt(best);
            }
        }
        if (idx.Count == 3) { result.Add(idx[0]); result.Add(idx[1]); result.Add(idx[2]); }
        return result;
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
        float d2 = (p.X - c.X) * (b.Y - c.Y) - (b.X - c.X) * (p.Y - c.Y);
        float d3 = (p.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (p.Y - a.Y);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    /// <summary>
    /// A dome on the x-z plane rising to <paramref name="height"/> (a hemisphere when height equals radius):
    /// a bubble-wrap cell, a button top. Closed underneath when <paramref name="closed"/>.
    /// 2 × segments × rings − segments triangles open, plus segments for the base.
    /// </summary>
    public static MeshData Dome(float radius = 0.5f, float height = 0.5f, int segments = 20, int rings = 6, bool closed = false)
    {
        var pts = new List<Vector2>();
        if (closed) pts.Add(new Vector2(0, 0));
        for (int i = 0; i <= rings; i++)
        {
            float a = i / (float)rings * MathF.PI / 2;
            pts.Add(new Vector2(radius * MathF.Cos(a), height * MathF.Sin(a)));
        }
        pts[^1] = new Vector2(0, height);
        return Lathe(pts, segments, 60f);
    }

    /// <summary>
    /// A grass blade or hair card: a tapered strip in x-y facing the camera (−z), base at the origin, bending
    /// towards +x by <paramref name="bend"/> at the tip. Three triangles; uvs span the whole picture (v = 0 at the tip).
    /// </summary>
    public static MeshData Blade(float width = 0.06f, float height = 0.5f, float bend = 0.05f)
    {
        var m = new MeshData();
        float hw = width * 0.5f;
        var n = -Vector3.UnitZ;
        int a = m.AddVertex(new Vector3(-hw, 0, 0), n, new Vector2(0, 1));
        int b = m.AddVertex(new Vector3(hw, 0, 0), n, new Vector2(1, 1));
        int c = m.AddVertex(new Vector3(-hw * 0.7f + bend * 0.25f, height * 0.55f, 0), n, new Vector2(0.15f, 0.45f));
        int d = m.AddVertex(new Vector3(hw * 0.7f + bend * 0.25f, height * 0.55f, 0), n, new Vector2(0.85f, 0.45f));
        int t = m.AddVertex(new Vector3(bend, height, 0), n, new Vector2(0.5f, 0));
        AddOriented(m, a, c, d); AddOriented(m, a, d, b); AddOriented(m, c, t, d);
        return m;
    }

    /// <summary>A copy with a back face for every triangle (normals reversed), for thin things seen from both sides.</summary>
    public static MeshData DoubleSided(MeshData src)
    {
        var m = new MeshData();
        m.Vertices.AddRange(src.Vertices); m.Normals.AddRange(src.Normals); m.Uvs.AddRange(src.Uvs);
        m.Vertices.AddRange(src.Vertices); m.Normals.AddRange(src.Normals.Select(n => -n)); m.Uvs.AddRange(src.Uvs);
        if (src.Colors.Count > 0) { m.Colors.AddRange(src.Colors); m.Colors.AddRange(src.Colors); }
        m.Indices.AddRange(src.Indices);
        int o = src.VertexCount;
        for (int i = 0; i < src.Indices.Count; i += 3) m.AddTriangle(src.Indices[i] + o, src.Indices[i + 2] + o, src.Indices[i + 1] + o);
        return m;
    }

    // ---- outlines for extrusion ----

    /// <summary>A circle outline (counter-clockwise, x right, y up).</summary>
    public static Vector2[] CircleOutline(float radius, int segments = 24, Vector2 center = default)
    {
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++) { float a = i * MathF.Tau / segments; pts[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius; }
        return pts;
    }

    /// <summary>
    /// The three-lobed outline of a fidget spinner: lobes of <paramref name="lobeRadius"/> at
    /// <paramref name="armLength"/> from the centre, joined by concave waists.
    /// </summary>
    public static Vector2[] SpinnerOutline(float armLength = 0.32f, float lobeRadius = 0.18f, float waist = 0.12f, int segments = 72)
    {
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            // Radius where a ray from the centre leaves the union of the hub and three lobes, eased into the waists.
            float best = waist + 0.05f;
            for (int l = 0; l < 3; l++)
            {
                float la = MathF.PI / 2 + l * MathF.Tau / 3;
                float d = MathF.Abs(MathF.IEEERemainder(a - la, MathF.Tau));
                float proj = armLength * MathF.Cos(d), perp = armLength * MathF.Sin(d);
                if (MathF.Abs(perp) < lobeRadius) best = MathF.Max(best, proj + MathF.Sqrt(lobeRadius * lobeRadius - perp * perp));
            }
            pts[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * best;
        }
        // Soften the pinch between lobes.
        var smooth = new Vector2[segments];
        for (int k = 0; k < 3; k++)
        {
            for (int i = 0; i < segments; i++) smooth[i] = (pts[(i + segments - 1) % segments] + pts[i] * 2 + pts[(i + 1) % segments]) * 0.25f;
            Array.Copy(smooth, pts, segments);
        }
        return pts;
    }

    /// <summary>A rounded rectangle outline (counter-clockwise).</summary>
    public static Vector2[] RoundedRectOutline(Vector2 size, float radius, int cornerSegments = 4)
    {
        var h = size * 0.5f; radius = Math.Clamp(radius, 0f, MathF.Min(h.X, h.Y));
        var list = new List<Vector2>();
        Vector2[] centres = [new(h.X - radius, h.Y - radius), new(-h.X + radius, h.Y - radius), new(-h.X + radius, -h.Y + radius), new(h.X - radius, -h.Y + radius)];
        for (int c = 0; c < 4; c++)
            for (int k = 0; k <= cornerSegments; k++)
            {
                float a = (c + k / (float)Math.Max(cornerSegments, 1)) * MathF.PI / 2;
                var p = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                if (list.Count == 0 || Vector2.DistanceSquared(list[^1], p) > 1e-10f) list.Add(p);
                if (cornerSegments == 0) break;
            }
        if (list.Count > 1 && Vector2.DistanceSquared(list[0], list[^1]) < 1e-10f) list.RemoveAt(list.Count - 1);
        return list.ToArray();
    }

    /// <summary>A heart outline (counter-clockwise), about <paramref name="size"/> across, point down.</summary>
    public static Vector2[] HeartOutline(float size = 1f, int segments = 48)
    {
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float t = i * MathF.Tau / segments;
            float x = 16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            pts[i] = new Vector2(x, y) * (size / 34f);
        }
        return pts;
    }

    /// <summary>A star outline (counter-clockwise) with <paramref name="points"/> tips.</summary>
    public static Vector2[] StarOutline(float outer, float inner, int points = 5)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++) { float a = MathF.PI / 2 + i * MathF.PI / points; float r = i % 2 == 0 ? outer : inner; pts[i] = new(MathF.Cos(a) * r, MathF.Sin(a) * r); }
        return pts;
    }
}

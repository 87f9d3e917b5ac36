/*
 * Checks the generated meshes by geometry rather than by stored vertex lists. Names are the theory
 * data, and Build turns a closed mesh's name into a mesh, so failures read well and one list feeds
 * several tests. The closed shapes are tested for outward winding, enclosed volume and matching
 * edges; open and merged pieces join them for the checks on normals, uvs and degenerate triangles.
 * The remaining tests pin triangle counts, facing, extrusion, triangulation and mirrored merging.
 */
using System.Numerics;
using Calmora.Art;
using Calmora.Platform;

namespace Calmora.Tests.Art;

public class MeshTests
{
    /// <summary>
    /// Feeds both ClosedMeshes and AllMeshes. A name added here also needs an arm in Build, which
    /// throws on an unknown name.
    /// </summary>
    private static readonly string[] ClosedNames =
    [
        "sphere", "noisy sphere", "torus", "box", "rounded box", "lathe vase", "cylinder", "cone", "capsule",
        "extruded star", "bevelled heart", "spinner", "prism", "closed dome",
    ];

    public static TheoryData<string> ClosedMeshes => new(ClosedNames);

    private static MeshData Build(string name) => name switch
    {
        "sphere" => Meshes.Sphere(0.5f, 16, 10),
        "noisy sphere" => Meshes.NoisySphere(0.5f, 0.1f, 2f, 3, 16, 10),
        "torus" => Meshes.Torus(0.4f, 0.1f, 20, 8),
        "box" => Meshes.Box(new Vector3(1, 2, 3)),
        "rounded box" => Meshes.RoundedBox(new Vector3(1, 0.6f, 0.8f), 0.1f, 3),
        "lathe vase" => Meshes.Lathe([new(0, 0), new(0.3f, 0), new(0.4f, 0.3f), new(0.2f, 0.8f), new(0.25f, 1f), new(0, 1f)], 16),
        "cylinder" => Meshes.Cylinder(0.5f, 1f, 12),
        "cone" => Meshes.Cone(0.5f, 1f, 12),
        "capsule" => Meshes.Capsule(0.25f, 1f, 12, 4),
        "extruded star" => Meshes.Extrude(Meshes.StarOutline(0.5f, 0.22f), 0.2f),
        "bevelled heart" => Meshes.Extrude(Meshes.HeartOutline(1f, 40), 0.3f, 0.06f, 3),
        "spinner" => Meshes.Extrude(Meshes.SpinnerOutline(), 0.12f, 0.03f, 2),
        "prism" => Meshes.Prism(6, 0.5f, 0.4f),
        "closed dome" => Meshes.Dome(0.5f, 0.3f, 16, 5, closed: true),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// This is the mean of the vertices, not the centre of volume, so vertices repeated along seams
    /// count more than once. It only has to lie inside a convex shape.
    /// </summary>
    private static Vector3 Centroid(MeshData m) => m.Vertices.Aggregate(Vector3.Zero, (a, v) => a + v) / m.VertexCount;

    [Theory, MemberData(nameof(ClosedMeshes))]
    public void Closed_meshes_enclose_positive_volume_with_faces_matching_normals(string name)
    {
        var m = Build(name);
        float volume = 0;
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
            // Adds the signed volume of the tetrahedron from the origin to the triangle. Over a
            // closed surface the sum is the enclosed volume, positive when triangles run
            // counter-clockwise seen from outside. For example, (1,0,0), (0,1,0), (0,0,1) gives
            // 1/6.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            var face = Vector3.Cross(b - a, c - a);
            // The sum of the three vertex normals stands for the triangle's shading direction. The
            // strict comparison below also rejects a zero-area triangle, whose cross product is
            // zero.
            var vn = m.Normals[m.Indices[i]] + m.Normals[m.Indices[i + 1]] + m.Normals[m.Indices[i + 2]];
            Assert.True(Vector3.Dot(face, vn) > 0, $"{name}: triangle {i / 3} faces against its normals");
        }
        Assert.True(volume > 0, $"{name}: signed volume {volume}");
    }

    [Theory, MemberData(nameof(ClosedMeshes))]
    public void Closed_meshes_are_watertight(string name)
    {
        // Every edge (by position) is used once in each direction when the surface is closed and consistently wound.
        var m = Build(name);
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Rounding to four decimals joins vertices that share a position but are stored
        // separately, for instance for different normals or uvs; comparing by index would report
        // those seams as holes.
        static Vector3 Q(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
        for (int i = 0; i < m.Indices.Count; i += 3)
            for (int k = 0; k < 3; k++)
            {
                // The modulo closes the triangle: k = 0, 1, 2 gives the edges 0-1, 1-2 and 2-0.
                var a = Q(m.Vertices[m.Indices[i + k]]); var b = Q(m.Vertices[m.Indices[i + (k + 1) % 3]]);
                edges[(a, b)] = edges.GetValueOrDefault((a, b)) + 1;
            }
        // Beside a hole an edge is used once and its reverse not at all, so 1 is compared with 0.
        // A triangle wound the wrong way upsets the counts in the same manner.
        foreach (var ((a, b), count) in edges)
            Assert.True(edges.GetValueOrDefault((b, a)) == count, $"{name}: edge {a}->{b} used {count} times, reverse {edges.GetValueOrDefault((b, a))}");
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("rounded box")]
    [InlineData("capsule")]
    [InlineData("cylinder")]
    public void Convex_mesh_normals_point_away_from_the_centre(string name)
    {
        var m = Build(name);
        var c = Centroid(m);
        for (int i = 0; i < m.VertexCount; i++)
            Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i] - c) >= -1e-4f, $"{name}: vertex {i} normal {m.Normals[i]} points inwards");
    }

    [Fact]
    public void Torus_normals_point_away_from_the_tube_centre()
    {
        var m = Meshes.Torus(0.4f, 0.1f, 20, 8);
        for (int i = 0; i < m.VertexCount; i++)
        {
            var v = m.Vertices[i];
            // Flattening the vertex to y = 0 and scaling it to the main radius gives the nearest
            // point on the tube's centre line. The vertex (0.5, 0, 0) gives (0.4, 0, 0), so its
            // outward direction is (0.1, 0, 0).
            var ring = Vector3.Normalize(new Vector3(v.X, 0, v.Z)) * 0.4f;
            Assert.True(Vector3.Dot(m.Normals[i], v - ring) > 0);
        }
    }

    /// <summary>
    /// Expected counts are written as sums over segments. The sphere loses one triangle per segment
    /// at each pole, so 2 * 16 * 10 - 2 * 16 becomes 2 * 16 * 9. The prism has six sides of two
    /// triangles and two hexagons of four, 20 in all. Closing the dome adds a base of 16 triangles,
    /// which cancels the 16 lost at its tip.
    /// </summary>
    public static TheoryData<string, int> TriangleCounts => new()
    {
        { "sphere 16x10", 2 * 16 * 9 },
        { "torus 20x8", 2 * 20 * 8 },
        { "cylinder 12", 4 * 12 },
        { "open cylinder 12", 2 * 12 },
        { "cone 12", 2 * 12 },
        { "box", 12 },
        { "rounded box 3", 6 * 2 * 7 * 7 },
        { "plane 4x3", 2 * 4 * 3 },
        { "quad", 2 },
        { "disc 20", 20 },
        { "prism 6", 6 * 2 + 2 * 4 },
        { "dome 16x5", 2 * 16 * 5 - 16 },
        { "closed dome 16x5", 2 * 16 * 5 },
        { "blade", 3 },
        { "double-sided disc 8", 16 },
    };

    [Theory, MemberData(nameof(TriangleCounts))]
    public void Triangle_counts_follow_the_segment_parameters(string name, int expected)
    {
        var m = name switch
        {
            "sphere 16x10" => Meshes.Sphere(0.5f, 16, 10),
            "torus 20x8" => Meshes.Torus(0.4f, 0.1f, 20, 8),
            "cylinder 12" => Meshes.Cylinder(0.5f, 1f, 12),
            "open cylinder 12" => Meshes.Cylinder(0.5f, 1f, 12, caps: false),
            "cone 12" => Meshes.Cone(0.5f, 1f, 12),
            "box" => Meshes.Box(Vector3.One),
            "rounded box 3" => Meshes.RoundedBox(Vector3.One, 0.1f, 3),
            "plane 4x3" => Meshes.Plane(1, 1, 4, 3),
            "quad" => Meshes.Quad(),
            "disc 20" => Meshes.Disc(0.5f, 20),
            "prism 6" => Meshes.Prism(6),
            "dome 16x5" => Meshes.Dome(0.5f, 0.5f, 16, 5),
            "closed dome 16x5" => Meshes.Dome(0.5f, 0.5f, 16, 5, closed: true),
            "blade" => Meshes.Blade(),
            "double-sided disc 8" => Meshes.DoubleSided(Meshes.Disc(0.5f, 8)),
            _ => throw new ArgumentException(name),
        };
        Assert.Equal(expected, m.TriangleCount);
    }

    public static TheoryData<string> AllMeshes
    {
        // Adds pieces that are not in the closed list. Build does not know these names, so the
        // test that uses this data has its own arm for each and passes the rest on.
        get
        {
            var d = new TheoryData<string>();
            foreach (var n in ClosedNames) d.Add(n);
            d.Add("plane"); d.Add("quad"); d.Add("disc"); d.Add("merged"); d.Add("blade"); d.Add("dome");
            return d;
        }
    }

    [Theory, MemberData(nameof(AllMeshes))]
    public void Meshes_have_unit_normals_uvs_in_range_and_no_degenerate_triangles(string name)
    {
        var m = name switch
        {
            "plane" => Meshes.Plane(2, 1, 5, 4),
            "quad" => Meshes.Quad(2, 1),
            "disc" => Meshes.Disc(0.5f, 16),
            "blade" => Meshes.Blade(0.05f, 0.4f, 0.08f),
            "dome" => Meshes.Dome(0.4f, 0.2f, 12, 4),
            "merged" => Meshes.Merge((Meshes.Sphere(), Matrix4x4.CreateTranslation(1, 0, 0)), (Meshes.Box(Vector3.One), Matrix4x4.CreateScale(-1, 1, 1))),
            _ => Build(name),
        };
        Assert.Equal(m.VertexCount, m.Normals.Count);
        Assert.Equal(m.VertexCount, m.Uvs.Count);
        Assert.True(m.TriangleCount > 0);
        for (int i = 0; i < m.VertexCount; i++)
        {
            var v = m.Vertices[i]; var n = m.Normals[i]; var uv = m.Uvs[i];
            // NaN survives addition, so one test of the sum covers all eight numbers.
            Assert.False(float.IsNaN(v.X + v.Y + v.Z + n.X + n.Y + n.Z + uv.X + uv.Y), $"{name}: NaN at vertex {i}");
            Assert.InRange(n.Length(), 0.999f, 1.001f);
            Assert.InRange(uv.X, 0f, 1f); Assert.InRange(uv.Y, 0f, 1f);
        }
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            Assert.All(new[] { m.Indices[i], m.Indices[i + 1], m.Indices[i + 2] }, k => Assert.InRange(k, 0, m.VertexCount - 1));
            var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
            // The cross product's length is twice the triangle's area, so slivers fail as well as
            // exact zeros.
            Assert.True(Vector3.Cross(b - a, c - a).Length() > 1e-7f, $"{name}: degenerate triangle {i / 3}");
        }
    }

    [Fact]
    public void Flat_pieces_face_where_their_doc_says()
    {
        // Takes the direction from the winding of the first triangle, not from the stored normals,
        // so it tests which side is the front.
        static Vector3 FaceNormal(MeshData m)
        {
            var a = m.Vertices[m.Indices[0]]; var b = m.Vertices[m.Indices[1]]; var c = m.Vertices[m.Indices[2]];
            return Vector3.Normalize(Vector3.Cross(b - a, c - a));
        }
        Assert.Equal(-1f, FaceNormal(Meshes.Quad()).Z, 3);
        Assert.Equal(-1f, FaceNormal(Meshes.Disc()).Z, 3);
        Assert.Equal(1f, FaceNormal(Meshes.Plane()).Y, 3);
        Assert.Equal(-1f, FaceNormal(Meshes.Blade()).Z, 3);
        var twoSided = Meshes.DoubleSided(Meshes.Quad());
        // The quad's own two triangles use indices 0 to 5, so index 6 starts the first triangle of
        // the added back, which must face the other way.
        var back = twoSided.Vertices[twoSided.Indices[6]];
        Assert.Equal(1f, Vector3.Normalize(Vector3.Cross(twoSided.Vertices[twoSided.Indices[7]] - back, twoSided.Vertices[twoSided.Indices[8]] - back)).Z, 3);
        // The quad's top-left corner carries uv (0, 0), matching row 0 at the top of a picture.
        var q = Meshes.Quad(2, 2);
        int tl = q.Vertices.FindIndex(v => v.X < 0 && v.Y > 0);
        Assert.Equal(Vector2.Zero, q.Uvs[tl]);
    }

    [Fact]
    public void Extrusion_accepts_either_winding_and_is_centred_in_depth()
    {
        var ccw = Meshes.CircleOutline(0.5f, 12);
        // Reversing the points gives the same circle with the opposite winding; the bounds below
        // are taken from this version.
        var cw = ccw.Reverse().ToArray();
        var a = Meshes.Extrude(ccw, 0.4f, 0.05f); var b = Meshes.Extrude(cw, 0.4f, 0.05f);
        Assert.Equal(a.TriangleCount, b.TriangleCount);
        var (min, max) = b.Bounds();
        // A depth of 0.4 centred on zero runs from -0.2 to 0.2. The X limit of 0.5 shows that the
        // bevel does not widen the outline.
        Assert.Equal(-0.2f, min.Z, 4); Assert.Equal(0.2f, max.Z, 4);
        Assert.Equal(0.5f, max.X, 3);
    }

    [Fact]
    public void Ear_clipping_covers_a_concave_outline_exactly()
    {
        var star = Meshes.StarOutline(1f, 0.4f, 5);
        var tris = Meshes.Triangulate(star);
        // A simple outline of n points splits into n - 2 triangles, so 10 points would give 8
        // triangles and 24 indices.
        Assert.Equal((star.Length - 2) * 3, tris.Count);
        float area = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var p = star[tris[i]]; var q = star[tris[i + 1]]; var r = star[tris[i + 2]];
            // The areas are signed, so a triangle with the wrong winding subtracts from the total
            // instead of adding to it.
            area += ((q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X)) * 0.5f;
        }
        Assert.Equal(Meshes.SignedArea(star), area, 4);
    }

    [Fact]
    public void Mirrored_merge_keeps_the_winding_outward()
    {
        // A scale of -1 on one axis turns triangles inside out, so Merge has to reverse their
        // index order to keep the volume positive.
        var m = Meshes.Merge((Meshes.Sphere(0.5f, 12, 8), Matrix4x4.CreateScale(-1, 1, 1)));
        float volume = 0;
        for (int i = 0; i < m.Indices.Count; i += 3)
            volume += Vector3.Dot(m.Vertices[m.Indices[i]], Vector3.Cross(m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]]));
        // Only the sign matters here, so the sum is not divided by 6.
        Assert.True(volume > 0);
    }
}

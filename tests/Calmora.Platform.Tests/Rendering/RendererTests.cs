/*
 * Checks what a renderer, sprite, particle emitter, trail or texture reports after a change,
 * without drawing anything. Apart from the texture test, each test opens its own HeadlessHost,
 * builds objects through its Engine and reads results from the components or from
 * Engine.Rendering. Where time matters, the host must be moved on with Step or Advance before the
 * result is read; blend weights, draw lists and material values are read straight after the
 * change. The host is disposed at the end of the test, so no scene carries over into the next one.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Platform.Tests.Rendering;

public class RendererTests
{
    /// <summary>
    /// Vertex 0 sits at the origin, so after blending its position is exactly the sum of the
    /// weighted offsets. Vertex 1 starts at y = 1, which shows that offsets are added to the base
    /// position and don't replace it. The order 0, 1, 2 gives an edge cross product along -Z, in
    /// line with the normals; reordering the indices would turn the face away from them.
    /// </summary>
    private static MeshData Triangle()
    {
        var m = new MeshData();
        m.AddVertex(new(0, 0, 0), -Vector3.UnitZ, Vector2.Zero);
        m.AddVertex(new(0, 1, 0), -Vector3.UnitZ, Vector2.UnitY);
        m.AddVertex(new(1, 0, 0), -Vector3.UnitZ, Vector2.UnitX);
        m.AddTriangle(0, 1, 2);
        return m;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 1f)]
    [InlineData(150f, 1.5f)]
    [InlineData(-50f, -0.5f)]
    [InlineData(250f, 2.5f)]
    public void Blend_shape_weights_extrapolate_beyond_0_to_100(float weight, float expectedY)
    {
        using var host = new HeadlessHost();
        var shared = new Mesh(Triangle());
        var r = host.Engine.CreateObject("m").AddComponent<MeshRenderer>(x => x.Mesh = shared);
        // The array holds one offset per vertex, in vertex order. A weight is a percentage of that
        // offset: 150 moves vertex 0 by 150 / 100 * 1 = 1.5 and takes vertex 1 from 1 to 2.5.
        int i = r.AddBlendShape("lift", new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY });
        r.SetBlendShapeWeight(i, weight);
        // The renderer's Mesh now gives the deformed vertices, while the mesh assigned to it must
        // keep its own, since other renderers may use it.
        Assert.Equal(expectedY, r.Mesh!.Data.Vertices[0].Y, 4);
        Assert.Equal(1 + expectedY, r.Mesh.Data.Vertices[1].Y, 4);
        Assert.Equal(0f, shared.Data.Vertices[0].Y); // the shared mesh is left alone
        Assert.Equal(weight, r.GetBlendShapeWeight(i));
    }

    [Fact]
    public void Two_blend_shapes_add_up()
    {
        using var host = new HeadlessHost();
        var r = host.Engine.CreateObject("m").AddComponent<MeshRenderer>(x => x.Mesh = new Mesh(Triangle()));
        int a = r.AddBlendShape("x", new[] { Vector3.UnitX, Vector3.UnitX, Vector3.UnitX });
        int b = r.AddBlendShape("z", new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ });
        r.SetBlendShapeWeight(a, 50); r.SetBlendShapeWeight(b, 200);
        // Weight 50 on x gives 0.5 and weight 200 on z gives 2, and the two sum on the vertex that
        // started at zero.
        Assert.Equal(new Vector3(0.5f, 0, 2), r.Mesh!.Data.Vertices[0]);
        r.SetBlendShapeWeight(a, 0); r.SetBlendShapeWeight(b, 0);
        // Compared without a tolerance, so going back to weight 0 may leave no residue of the
        // earlier offsets.
        Assert.Equal(Vector3.Zero, r.Mesh.Data.Vertices[0]);
    }

    [Fact]
    public void Blended_draw_order_follows_layer_then_order_then_distance_and_can_change_at_run_time()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var cam = e.CreateObject("cam", new Vector3(0, 0, -10)).AddComponent<Camera>();
        // Sets layer and order in the setup callback; only z varies in position, so with the
        // camera at z = -10 the distance is z + 10.
        SpriteRenderer S(string n, string layer, int order, float z) =>
            e.CreateObject(n, new Vector3(0, 0, z)).AddComponent<SpriteRenderer>(s => { s.SortingLayer = layer; s.SortingOrder = order; });
        var front = S("front", "Foreground", -5, 0);
        var far = S("far", "Default", 0, 5);
        var near = S("near", "Default", 0, 1);
        var high = S("high", "Default", 3, 9);
        var back = S("back", "Background", 10, -5);
        var opaque = new List<Renderer>(); var blended = new List<Renderer>();
        e.Rendering.CollectDrawLists(cam, opaque, blended);
        // The layer decides first: back leads despite order 10, and front ends the list despite
        // order -5. Within Default, order 0 comes before 3, so high is drawn after near although
        // it is farther away. Only far and near tie on both, and there the farther one goes first,
        // at distance 15 against 11, so that nearer sprites blend over it.
        Assert.Equal(new Renderer[] { back, far, near, high, front }, blended);

        near.SortingOrder = 4;
        back.SortingLayer = "Foreground";
        // The same lists are passed again and must hold five entries afterwards, not ten, so
        // CollectDrawLists has to drop the previous contents.
        e.Rendering.CollectDrawLists(cam, opaque, blended);
        // near now has order 4 and passes high with 3. back joins front in Foreground, where -5
        // comes before 10.
        Assert.Equal(new Renderer[] { far, high, near, front, back }, blended);
    }

    [Fact]
    public void Culling_mask_hides_layers_from_a_camera()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        // The mask has one bit per layer, and 1 << 0 lets through layer 0 only, where a new object
        // starts. Layer 5 needs bit 5, which is clear here, so b is left out.
        var cam = e.CreateObject("cam", new Vector3(0, 0, -10)).AddComponent<Camera>(c => c.CullingMask = 1 << 0);
        var a = e.CreateObject("a").AddComponent<SpriteRenderer>();
        var bgo = e.CreateObject("b"); bgo.Layer = 5;
        bgo.AddComponent<SpriteRenderer>();
        var opaque = new List<Renderer>(); var blended = new List<Renderer>();
        e.Rendering.CollectDrawLists(cam, opaque, blended);
        Assert.Equal(new Renderer[] { a }, blended);
    }

    /// <summary>
    /// Records the callbacks in the order they arrive, so a repeated or missing notification shows
    /// up in the list and not just the last state.
    /// </summary>
    private sealed class VisibilityProbe : Component, IBecameInvisible, IBecameVisible
    {
        public readonly List<string> Events = new();
        public void OnBecameInvisible() => Events.Add("invisible");
        public void OnBecameVisible() => Events.Add("visible");
    }

    [Fact]
    public void Leaving_every_camera_view_is_reported_once_and_coming_back_too()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        e.CreateObject("cam", new Vector3(0, 0, -10)).AddComponent<Camera>(c => { c.Orthographic = true; c.OrthographicSize = 5; });
        var go = e.CreateObject("thing");
        go.AddComponent<SpriteRenderer>(s => s.Size = new Vector2(1, 1));
        // The probe has to sit on the same object as the sprite whose visibility it follows.
        var probe = go.AddComponent<VisibilityProbe>();
        host.Step(2);
        // Two frames in view but one entry: the callback marks a change of state, not every
        // visible frame.
        Assert.Equal(new[] { "visible" }, probe.Events);
        go.Transform.Position = new Vector3(0, 30, 0);
        host.Step(3);
        Assert.Equal(new[] { "visible", "invisible" }, probe.Events);
        Assert.False(go.GetComponent<SpriteRenderer>()!.IsVisible);
        // OrthographicSize is half the view height, so the top edge is at y = 5. The sprite is 1
        // high and spans 4.7 to 5.7; its centre is outside, yet the overlap is enough to count as
        // visible.
        go.Transform.Position = new Vector3(0, 5.2f, 0); // partly inside the top edge
        host.Step();
        Assert.Equal(new[] { "visible", "invisible", "visible" }, probe.Events);
    }

    [Fact]
    public void Material_property_block_overrides_without_touching_the_shared_material()
    {
        using var host = new HeadlessHost();
        var mat = new Material(ShaderKind.Dissolve, new Rgba(1, 0, 0));
        mat.SetFloat("_Threshold", 0.2f);
        var r = host.Engine.CreateObject("m").AddComponent<MeshRenderer>(x => x.Material = mat);
        // Colour and threshold are set on the renderer only. The material keeps red and 0.2, which
        // matters because other renderers can share it.
        r.Color = new Rgba(0, 1, 0);
        r.Properties.SetFloat("_Threshold", 0.8f);
        Assert.Equal(new Rgba(0, 1, 0), r.Color);
        Assert.Equal(new Rgba(1, 0, 0), mat.Color);
        // The lookup takes the material too, yet the renderer's own 0.8 wins over the material's
        // 0.2.
        Assert.Equal(0.8f, r.Properties.GetFloat(mat, "_Threshold"));
        Assert.Equal(0.2f, mat.GetFloat("_Threshold"));
        mat.MainTextureScale = new Vector2(4, 2); mat.MainTextureOffset = new Vector2(0.5f, 0);
        // Scale goes in x and y and offset in z and w, the layout a shader reads from this one
        // vector.
        Assert.Equal(new Vector4(4, 2, 0.5f, 0), mat.GetVector("_MainTex_ST"));
        r.Alpha = 0.25f;
        Assert.Equal(0.25f, r.Color.A);
    }

    [Fact]
    public void Texture_changes_bump_its_version_and_out_of_range_pixels_are_ignored()
    {
        var t = new Texture2D(4, 2, Rgba.Black);
        int v = t.Version;
        // (3, 1) is the last valid pixel of a 4 by 2 texture. (9, 9) is outside on both axes and
        // must be dropped without an exception.
        t.SetPixel(3, 1, Rgba.White);
        t.SetPixel(9, 9, Rgba.White);
        Assert.Equal(Rgba.White, t.GetPixel(3, 1));
        Assert.True(t.Version > v);
        // A whole-texture write needs 4 * 2 = 8 pixels, so an array of 3 is refused, unlike a
        // single stray pixel, which is ignored.
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Rgba[3]));
        var img = t.ToImage();
        // The image uses the same x and y as the texture, with no row flip on the way.
        Assert.Equal(Rgba.White, img[3, 1]);
    }

    [Fact]
    public void Particles_burst_fall_with_gravity_and_die_after_their_lifetime()
    {
        using var host = new HeadlessHost();
        var p = host.Engine.CreateObject("p").AddComponent<ParticleEmitter>(x =>
        {
            // Emitting is off so that only the burst adds particles. Equal bounds take the
            // randomness out of lifetime and speed, leaving gravity as the one cause of movement.
            x.Emitting = false; x.Lifetime = new(0.5f, 0.5f); x.StartSpeed = new(0, 0); x.Gravity = new(0, -10, 0);
        });
        p.Burst(30);
        Assert.Equal(30, p.ParticleCount);
        host.Advance(0.25f);
        Assert.Equal(30, p.ParticleCount);
        // Free fall gives about 0.5 * -10 * 0.25 * 0.25 = -0.31; the loose bound leaves room for
        // how the frames add up.
        Assert.True(p.Items[0].Position.Y < -0.1f);
        // This brings the age to 0.65 s, past the lifetime of 0.5 s.
        host.Advance(0.4f);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void Particle_rate_emits_steadily_up_to_the_cap()
    {
        using var host = new HeadlessHost();
        var p = host.Engine.CreateObject("p").AddComponent<ParticleEmitter>(x => { x.Rate = 60; x.Lifetime = new(10, 10); x.MaxParticles = 45; });
        host.Advance(0.5f);
        // 60 a second for 0.5 s is 30, with a margin of 2 for frame rounding.
        Assert.InRange(p.ParticleCount, 28, 32);
        host.Advance(1f);
        // After 1.5 s the rate alone would give 90. Nothing has died yet at a lifetime of 10 s, so
        // the cap of 45 is what holds the count.
        Assert.Equal(45, p.ParticleCount);
    }

    [Fact]
    public void Trail_follows_while_emitting_forgets_old_points_and_clears()
    {
        using var host = new HeadlessHost();
        var go = host.Engine.CreateObject("t");
        var trail = go.AddComponent<TrailRenderer>(t => { t.Time = 0.5f; t.MinVertexDistance = 0.01f; });
        // Moves of 0.1 are well over MinVertexDistance, so each can leave a point. The first
        // position equals the starting one, which is why 9 is accepted as well as 10.
        for (int i = 0; i < 10; i++) { go.Transform.Position = new Vector3(i * 0.1f, 0, 0); host.Step(); }
        Assert.InRange(trail.PointCount, 9, 10);
        trail.Emitting = false;
        // With emission off no points are added, and 1 s outlasts the 0.5 s that a point is kept.
        host.Advance(1f);
        Assert.Equal(0, trail.PointCount);
        trail.Emitting = true;
        for (int i = 0; i < 5; i++) { go.Transform.Position = new Vector3(0, i, 0); host.Step(); }
        Assert.True(trail.PointCount > 0);
        // Clear empties the trail at once, with no frame needed in between.
        trail.Clear();
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void Headless_capture_is_refused_and_nothing_is_drawn()
    {
        using var host = new HeadlessHost();
        // The refusal comes back as false, not as an exception, and the frame that follows must
        // leave no capture behind.
        Assert.False(host.Engine.Rendering.CaptureNextFrame("x.png"));
        host.Step();
        Assert.Null(host.Engine.Rendering.LastCapture);
        Assert.Equal(0, host.Engine.Rendering.LastTriangles);
    }
}

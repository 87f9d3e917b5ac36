/*
 * Checks visual effect components by running them in a ScenaComportamenti, stepping its host frame
 * by frame and then reading what renderers, transforms, meshes and the camera hold. Scia and Terra
 * build the two scenes that several tests share: a sprite with blur copies, and a ball over a
 * ground slab with a shadow. Both run frames before they return and hand over a live scene that
 * the caller must dispose. The class has no fields, so a test builds what it needs itself. Inside
 * a test the order of moves and steps matters, because many effects compare a frame with the one
 * before.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Behaviours;

public sealed class EffectsTests
{
    private static Sprite Foto(string nome = "foto") => new(new Texture2D(8, 8)) { Name = nome };

    /// <summary>
    /// Builds a sprite at the origin under a parent object, with sorting order 10 and five blur
    /// copies. The argument minima switches on the minimum-movement limit of 0.5; with false that
    /// value is set but not enforced. The scene in the tuple is still running, so the caller takes
    /// over its disposal.
    /// </summary>
    private static (ScenaComportamenti s, MotionBlurSprite m, SpriteRenderer sr, GameObject go) Scia(bool minima = false)
    {
        var s = new ScenaComportamenti();
        // Oggetto runs its setup callback before it returns, which is what lets these null! locals
        // be filled inside the callback and used right after it.
        MotionBlurSprite m = null!; SpriteRenderer sr = null!; GameObject go = null!;
        s.Oggetto("Gruppo", Vector3.Zero, g =>
        {
            go = g.CreateChild("Palla");
            sr = go.AddComponent<SpriteRenderer>(x => { x.Sprite = Foto(); x.SortingOrder = 10; x.Color = new Rgba(1, 0.5f, 0.5f); });
            m = go.AddComponent<MotionBlurSprite>(x => { x.samples = 5; x.velocitaMinima = minima; x.sogliaVelocitaMinima = 0.5f; });
        });
        s.Host.Step();
        return (s, m, sr, go);
    }

    [Fact]
    public void Motion_blur_copies_sit_between_the_old_and_new_place_fainter_towards_the_old()
    {
        var (s, m, sr, go) = Scia();
        using var _ = s;
        Assert.NotNull(m.Contenitore);
        // The container is a sibling of the sprite, not a child, so a move of the sprite does not
        // drag the copies along with it.
        Assert.Same(go.Transform.Parent, m.Contenitore!.Transform.Parent);
        Assert.Equal(5, m.Copie.Count);
        // Copies are drawn behind the sprite in falling order: 10 - 1 - i gives 9 for copy 0 and 5
        // for copy 4.
        Assert.Equal([9, 8, 7, 6, 5], m.Copie.Select(c => c.SortingOrder));

        s.Host.Step(3);
        Assert.All(m.Copie, c => Assert.False(c.GameObject.ActiveSelf)); // still: no copies

        go.Transform.Position = new Vector3(1, 0, 0);
        s.Host.Step();
        Assert.All(m.Copie, c => Assert.True(c.GameObject.ActiveSelf));
        // The sprite went from x = 0 to x = 1 in one frame, so a copy's x is also its share of the
        // way. Alpha follows the same number: copy 0 is at 0.01 with alpha 0.01, copy 4 at 0.81
        // with alpha 0.81. A low index therefore means near the old place and faint, although copy
        // 0 has the highest sorting order of the five.
        Assert.Equal(0.01f, m.Copie[0].Color.A, 4);
        Assert.Equal(0.81f, m.Copie[4].Color.A, 4);
        Assert.Equal(0.01f, m.Copie[0].Transform.Position.X, 4);
        Assert.Equal(0.81f, m.Copie[4].Transform.Position.X, 4);
        Assert.Equal(1f, m.Copie[2].Color.R);

        s.Host.Step(); // stopped again
        Assert.All(m.Copie, c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void Motion_blur_with_a_minimum_speed_ignores_small_moves()
    {
        var (s, m, _, go) = Scia(minima: true);
        using var __ = s;
        // The limit of 0.5 acts on the distance covered in one frame. This move of 0.2 stays below
        // it, and the next one, from 0.2 to 1.2, covers 1.0 and passes. Taken per second at 60
        // frames, 0.2 would already be 12 and the first check would fail.
        go.Transform.Position = new Vector3(0.2f, 0, 0);
        s.Host.Step();
        Assert.False(m.Copie[0].GameObject.ActiveSelf);
        go.Transform.Position = new Vector3(1.2f, 0, 0);
        s.Host.Step();
        Assert.True(m.Copie[0].GameObject.ActiveSelf);
        go.Transform.Rotation = Transform.FromEuler(0, 0, 20);
        // The position stays at 1.2 while the object turns. The check comes after two frames, so
        // it says nothing about the copies on the frame of the turn itself.
        s.Host.Step(); s.Host.Step();
        Assert.False(m.Copie[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void Motion_blur_copies_fade_out_and_leave_with_their_sprite()
    {
        var (s, m, _, go) = Scia();
        using var __ = s;
        go.Transform.Position = new Vector3(1, 0, 0);
        s.Host.Step();
        m.tempoScia = 0.2f;
        // The fade lasts tempoScia, 0.2 s. After 0.1 s copy 3 must still be partly visible, hence
        // the wide alpha range; a further 0.2 s brings the total to 0.3 s, past the end, and the
        // copy must be switched off.
        m.Disattiva(3);
        s.Host.Advance(0.1f);
        Assert.InRange(m.Copie[3].Color.A, 0.05f, 0.6f);
        s.Host.Advance(0.2f);
        Assert.False(m.Copie[3].GameObject.ActiveSelf);

        go.Transform.Position = new Vector3(2, 0, 0);
        s.Host.Step();
        go.SetActive(false);
        // No frame runs between SetActive and this check, so the copies have to be hidden as part
        // of the deactivation itself, not by a later update.
        Assert.All(m.Copie, c => Assert.False(c.GameObject.ActiveSelf));
        // The reference is taken before the sprite is destroyed. Since the container hangs from
        // the sprite's parent, the hierarchy does not remove it together with the sprite; the
        // effect has to do that.
        var contenitore = m.Contenitore!;
        s.Engine.Destroy(go);
        s.Host.Step(2);
        Assert.False(contenitore.IsAlive);
    }

    [Fact]
    public void Shadow_sprite_keeps_its_offset()
    {
        using var s = new ScenaComportamenti();
        var p = s.Oggetto("Palla", new Vector3(1, 2, 3));
        var o = s.Aggiungi<ShadowSprite>(x => { x.parent = p.Transform; x.offset = new Vector3(0.2f, -0.3f, 0.1f); });
        s.Host.Step();
        // Parent plus offset: (1, 2, 3) + (0.2, -0.3, 0.1) = (1.2, 1.7, 3.1). The small tolerance
        // absorbs float rounding in the sums.
        Assert.True(Vector3.Distance(new Vector3(1.2f, 1.7f, 3.1f), o.Transform.Position) < 1e-5f);
        p.Transform.Position = new Vector3(-1, 0, 0);
        s.Host.Step();
        Assert.True(Vector3.Distance(new Vector3(-0.8f, -0.3f, 0.1f), o.Transform.Position) < 1e-5f);
    }

    /// <summary>
    /// Builds a ground slab, a ball 3 units up and a shadow that has the ball as its parent field,
    /// not as its parent in the hierarchy. The slab is 0.2 thick and centred at y = -0.1, so its
    /// top lies at y = 0; it reaches 3 units from the centre along x and z. The init callback runs
    /// after the parent is set and can override settings of the shadow.
    /// </summary>
    private static (ScenaComportamenti s, Ombra o, SpriteRenderer r, GameObject palla, GameObject suolo) Terra(Action<Ombra>? init = null)
    {
        var s = new ScenaComportamenti();
        var suolo = s.Oggetto("Suolo", new Vector3(0, -0.1f, 0), g => g.AddComponent<BoxCollider>(b => b.Size = new Vector3(6, 0.2f, 6)));
        var palla = s.Oggetto("Palla", new Vector3(0, 3, 0), g => g.AddComponent<SphereCollider>(c => c.Radius = 0.5f));
        Ombra o = null!; SpriteRenderer r = null!;
        s.Oggetto("Ombra", Vector3.Zero, g =>
        {
            r = g.AddComponent<SpriteRenderer>(x => x.Sprite = Foto());
            o = g.AddComponent<Ombra>(x => { x.parent = palla.Transform; init?.Invoke(x); });
        });
        s.Host.Step(2);
        return (s, o, r, palla, suolo);
    }

    [Fact]
    public void Ground_shadow_lies_under_its_parent_and_hides_over_empty_space()
    {
        var (s, o, r, palla, _) = Terra();
        using var __ = s;
        Assert.True(r.Enabled);
        // The ground's top is at y = 0 and the shadow floats 0.01 above it, under the ball's x and
        // z.
        Assert.True(Vector3.Distance(new Vector3(0, 0.01f, 0), o.Transform.Position) < 1e-3f, $"{o.Transform.Position}");
        // At x = 10 the ball is beyond the slab's edge at x = 3, so there is no ground below it
        // and the renderer goes off. The next position, (2, 1, 1), is over the slab again and must
        // bring it back.
        palla.Transform.Position = new Vector3(10, 3, 0);
        s.Host.Step();
        Assert.False(r.Enabled);
        palla.Transform.Position = new Vector3(2, 1, 1);
        s.Host.Step();
        Assert.True(r.Enabled);
        Assert.True(Vector3.Distance(new Vector3(2, 0.01f, 1), o.Transform.Position) < 1e-3f);
        palla.SetActive(false);
        s.Host.Step();
        Assert.False(r.Enabled);
    }

    [Fact]
    public void Ground_shadow_shrinks_with_height_and_tilts_with_the_ground()
    {
        var (s, o, _, palla, suolo) = Terra(x => { x.dissolviScala = true; x.distanzaDissolviScalaCompleta = 10f; x.rotazione = true; });
        using var __ = s;
        palla.Transform.Position = new Vector3(0, 5, 0);
        s.Host.Step(2);
        // Height is measured from where the shadow lay last frame; the default curve eases from 1 to 0.
        Assert.InRange(o.Transform.LocalScale.X, 0.4f, 0.6f);
        suolo.Transform.Rotation = Transform.FromEuler(0, 0, 20);
        s.Host.Step(3);
        Assert.True(Vector3.Dot(o.Transform.Up, o.UltimoColpo.Normal) > 0.999f);
        // The cosine of 20 degrees is about 0.94, so this passes only when the shadow really
        // tilts. Without it, an upright shadow with an upright hit normal would satisfy the line
        // above.
        Assert.True(Vector3.Dot(o.Transform.Up, Vector3.UnitY) < 0.95f);
    }

    [Theory]
    [InlineData(Ombra.ComportamentoMorte.Disattiva)]
    [InlineData(Ombra.ComportamentoMorte.Destroy)]
    public void Ground_shadow_goes_once_its_parent_is_destroyed(Ombra.ComportamentoMorte modo)
    {
        var (s, o, _, palla, _) = Terra(x => x.comportamentoSenzaParent = modo);
        using var __ = s;
        s.Engine.Destroy(palla);
        // The shadow reacts on the second frame after the destruction: it is still active after
        // this one. In the Destroy mode one more frame runs before IsAlive is read.
        s.Host.Step();
        Assert.True(o.GameObject.ActiveSelf);
        s.Host.Step();
        if (modo == Ombra.ComportamentoMorte.Disattiva) { Assert.False(o.GameObject.ActiveSelf); Assert.True(o.IsAlive); }
        else { s.Host.Step(); Assert.False(o.IsAlive); }
    }

    /// <summary>
    /// Alpha falls in a straight line from 0.6 at the parent's starting height to 0 at
    /// yParentMassima, clamped at both ends: 0.6 × (1 - 1/2) = 0.3 for y = 1, 0 for y = 2 and 3,
    /// and 0.6 for y = -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(1f, 0.3f)]
    [InlineData(2f, 0f)]
    [InlineData(3f, 0f)]
    [InlineData(-1f, 0.6f)]
    public void Cradle_shadow_fades_as_its_parent_rises(float y, float alpha)
    {
        using var s = new ScenaComportamenti();
        var p = s.Oggetto("Palla", Vector3.Zero);
        SpriteRenderer r = null!;
        s.Oggetto("Ombra", new Vector3(0, 0, 0.5f), g =>
        {
            r = g.AddComponent<SpriteRenderer>();
            g.AddComponent<OmbraCradle>(x => { x.parent = p.Transform; x.quota = -1f; x.yParentMassima = 2f; });
        });
        // The parent moves only after the shadow is set up, so the starting height is the 0 it had
        // then. Were it taken on the first frame, y = 1 would count as the start and give 0.6
        // instead of 0.3.
        p.Transform.Position = new Vector3(0.7f, y, 0);
        s.Host.Step();
        Assert.Equal(alpha, r.Color.A, 4);
        // The x comes from the parent, the y from quota, and the z stays the shadow's own 0.5.
        Assert.Equal(new Vector3(0.7f, -1f, 0.5f), r.Transform.Position);
    }

    [Fact]
    public void Cradle_shadow_with_no_room_to_rise_stays_at_full_strength()
    {
        using var s = new ScenaComportamenti();
        // The parent starts exactly at yParentMassima, so the range to rise through is zero and a
        // plain division by it would have no usable result. Full strength, 0.6, is the expected
        // answer.
        var p = s.Oggetto("Palla", new Vector3(0, 2, 0));
        SpriteRenderer r = null!;
        s.Oggetto("Ombra", Vector3.Zero, g =>
        {
            r = g.AddComponent<SpriteRenderer>();
            g.AddComponent<OmbraCradle>(x => { x.parent = p.Transform; x.yParentMassima = 2f; });
        });
        s.Host.Step();
        Assert.Equal(0.6f, r.Color.A, 4);
    }

    [Fact]
    public void Sprite_sheet_advances_after_each_wait_and_a_single_picture_stays()
    {
        using var s = new ScenaComportamenti();
        var a = Foto("a"); var b = Foto("b"); var c = Foto("c");
        SpriteRenderer r = null!;
        s.Oggetto("Anim", Vector3.Zero, g => { r = g.AddComponent<SpriteRenderer>(x => x.Sprite = a); g.AddComponent<SpriteSheet>(x => { x.sprites = [a, b, c]; x.velocita = 0.1f; }); });
        s.Host.Step();
        Assert.Same(a, r.Sprite);
        var visti = new List<string>();
        // Records a name only when the picture changes. velocita is a wait in seconds: 0.1 s is
        // six frames at 60 a second, so 40 frames hold six changes and seven entries.
        for (int i = 0; i < 40; i++) { s.Host.Step(); if (visti.Count == 0 || visti[^1] != r.Sprite!.Name) visti.Add(r.Sprite!.Name); }
        Assert.Equal(["a", "b", "c", "a", "b", "c", "a"], visti);

        SpriteRenderer uno = null!;
        s.Oggetto("Uno", Vector3.Zero, g => { uno = g.AddComponent<SpriteRenderer>(x => x.Sprite = a); g.AddComponent<SpriteSheet>(x => { x.sprites = [a]; x.velocita = 0.05f; }); });
        // Twenty frames span several waits of 0.05 s, so a step past the end of the one-picture
        // array would show here.
        for (int i = 0; i < 20; i++) { s.Host.Step(); Assert.Same(a, uno.Sprite); }
    }

    [Fact]
    public void Plane_from_poly_builds_the_fan_of_a_square()
    {
        using var s = new ScenaComportamenti();
        var p = s.Aggiungi<PlaneFromPoly>(x => x.poly = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)]);
        s.Host.Step();
        var m = p.Mesh!.Data;
        // Vertex 0 is the centre of the square, (0.5, 0.5), moved to the origin; the four corners
        // follow in outline order, shifted by the same amount.
        Assert.Equal([new(0, 0, 0), new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)], m.Vertices);
        // Each triangle is next corner, centre, current corner. The last one, 1, 0, 4, wraps round
        // to the first corner and closes the fan.
        Assert.Equal([2, 0, 1, 3, 0, 2, 4, 0, 3, 1, 0, 4], m.Indices);
        Assert.Equal(new Vector2(0.5f, 0.5f), m.Uvs[0]);
        Assert.Equal(new Vector2(1, 1), m.Uvs[3]);
        Assert.Same(p.Mesh, p.GameObject.GetComponent<MeshRenderer>()!.Mesh);

        // Raised points are flattened in the outline itself.
        p.AssegnaVertici([new(0, 0, 2), new(2, 0, 2), new(0, 2, 2)]);
        Assert.All(p.poly, v => Assert.Equal(0f, v.Z));
        // Three corners plus the centre make four vertices, with one triangle per edge. No frame
        // runs after AssegnaVertici, so it must rebuild the mesh at once.
        Assert.Equal(4, p.Mesh!.Data.VertexCount);
        Assert.Equal(3, p.Mesh.Data.TriangleCount);
    }

    /// <summary>
    /// In these cases the winding is reversed when an odd number of flags is set, since two
    /// reversals cancel out.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, false, true)]   // one axis: winding reversed to stay outward
    [InlineData(true, true, false, false, false)]   // two axes: a rotation, winding kept
    [InlineData(false, false, false, true, true)]   // normals only
    [InlineData(true, false, false, true, false)]   // one axis and normals: back to the original winding
    public void FlipMesh_mirrors_and_keeps_faces_outward(bool fx, bool fy, bool fz, bool fn, bool invertito)
    {
        using var s = new ScenaComportamenti();
        var data = new MeshData();
        data.AddVertex(new(0, 0, 0), -Vector3.UnitZ, Vector2.Zero);
        data.AddVertex(new(0, 1, 0), -Vector3.UnitZ, Vector2.Zero);
        data.AddVertex(new(1, 0, 0), -Vector3.UnitZ, Vector2.Zero);
        data.AddTriangle(0, 1, 2);
        var mesh = new Mesh(data);
        FlipMesh f = null!;
        s.Oggetto("Pezzo", Vector3.Zero, g => { g.AddComponent<MeshRenderer>(r => r.Mesh = mesh); f = g.AddComponent<FlipMesh>(x => { x.flipX = fx; x.flipY = fy; x.flipZ = fz; x.flipNormals = fn; }); });
        // Reset finds the mesh through the MeshRenderer on the same object, so the renderer must
        // have its mesh first. FlipCompleto then writes to a separate working mesh and hands that
        // to the renderer.
        f.Reset();
        Assert.Same(mesh, f.meshOriginale);
        f.FlipCompleto();
        var w = f.MeshLavoro!.Data;
        Assert.Equal(invertito ? [2, 1, 0] : [0, 1, 2], w.Indices);
        // Vertex 2 is the one with x = 1, so mirroring on x shows there as -1.
        Assert.Equal(fx ? -1f : 1f, w.Vertices[2].X);
        Assert.Equal([0, 1, 2], data.Indices); // the original is left alone
        Assert.Same(f.MeshLavoro, f.GameObject.GetComponent<MeshRenderer>()!.Mesh);
    }

    [Fact]
    public void Frame_blend_draws_the_camera_into_a_ring_and_stacks_the_frames_oldest_first()
    {
        using var s = new ScenaComportamenti();
        var fx = s.Cam.GameObject.AddComponent<ClearFlagsImageEffect>();
        fx.MaxTransparency = 3f; // clamped
        s.Host.Step();
        Assert.Equal(4, fx.Passate.Count);
        Assert.All(fx.Passate, p => Assert.Contains(p, s.Engine.Rendering.FullScreenPasses));
        Assert.NotNull(s.Cam.TargetTexture);
        Assert.Equal(1, fx.Passate.Count(p => p.Enabled)); // only this frame so far
        s.Host.Step(5);
        Assert.All(fx.Passate, p => Assert.True(p.Enabled));
        // The pass list runs from oldest to newest: the last pass reads the texture the camera is
        // drawing into, the one below it the previous frame. The four sources must differ, or a
        // frame would be blended twice.
        Assert.Same(s.Cam.TargetTexture, fx.Passate[3].Source);   // newest on top
        Assert.Same(fx.FotogrammoPrecedente, fx.Passate[2].Source);
        Assert.Equal(4, fx.Passate.Select(p => p.Source).Distinct().Count());
        Assert.Equal(1f, fx.Passate[0].Properties.GetFloat("_Peso"));
        Assert.Equal(0.5f, fx.Passate[3].Properties.GetFloat("_Peso"));
        // The 3 assigned above arrives at the shader as 1, the upper limit.
        Assert.Equal(1f, fx.Passate[3].Properties.GetFloat("_MaxTransparency"));
        var prima = s.Cam.TargetTexture;
        s.Host.Step();
        Assert.NotSame(prima, s.Cam.TargetTexture);

        fx.Enabled = false;
        // Checked without a step: disabling must remove the passes and release the camera's target
        // immediately, or the camera would go on drawing into a texture that nothing shows.
        Assert.Empty(s.Engine.Rendering.FullScreenPasses);
        Assert.Null(s.Cam.TargetTexture);
        fx.Enabled = true;
        s.Host.Step();
        Assert.Equal(4, s.Engine.Rendering.FullScreenPasses.Count);
    }

    [Fact]
    public void Trail_script_puts_the_trail_on_top()
    {
        using var s = new ScenaComportamenti();
        TrailRenderer t = null!;
        s.Oggetto("Scia", Vector3.Zero, g => { t = g.AddComponent<TrailRenderer>(); g.AddComponent<TrailScript>(); });
        s.Host.Step();
        Assert.Equal("Top", t.SortingLayer);
        Assert.Equal("Top", s.Engine.Rendering.SortingLayers[^1]);
    }

    [Fact]
    public void Bone_chain_sways_under_a_force_and_can_step_less_often()
    {
        using var s = new ScenaComportamenti();
        GameObject punta = null!;
        CatenaOssa c = null!;
        s.Oggetto("Ramo", Vector3.Zero, g =>
        {
            var a = g.CreateChild("Osso1", new Vector3(0, 1, 0));
            var b = a.CreateChild("Osso2", new Vector3(0, 1, 0));
            punta = b.CreateChild("Punta", new Vector3(0, 1, 0));
            c = g.AddComponent<CatenaOssa>(x => { x.force = new Vector3(0.05f, 0, 0); });
        });
        s.Host.Step();
        // The root and its three nested bones give four points, with segments of length 1 and the
        // tip 3 units from the root.
        Assert.Equal(4, c.NumeroPunti);
        s.Host.Advance(1f);
        var p = punta.Transform.Position;
        Assert.True(p.X > 0.2f, $"{p}");
        // Bones keep their length.
        Assert.Equal(3f, Vector3.Distance(Vector3.Zero, p), 1);
        c.force = Vector3.Zero;
        s.Host.Advance(3f);
        Assert.True(MathF.Abs(punta.Transform.Position.X) < 0.05f, $"{punta.Transform.Position}");

        var r = s.Aggiungi<RiduciFrequenzaOssa>(x => { x.scriptOssa = [c]; x.frequenzaDesiderata = 30f; });
        r.RiduciFrequenza();
        Assert.Equal(30f, c.updateRate);
        // The counter runs from the start of the scene, so only the difference is compared. One
        // second at an updateRate of 30 gives 30 steps, with one either way for where the second
        // begins.
        int prima = c.PassiEseguiti;
        s.Host.Advance(1f);
        Assert.InRange(c.PassiEseguiti - prima, 29, 31);
    }
}

/*
 * Checks the components that move, turn, scale, follow or limit objects, by stepping a scene and
 * comparing the result with a worked value. Continuous motions share one theory: Casi pairs a
 * component's setup with its formula, and Motion_behaviours_follow_their_formulas samples the
 * object and compares the two. The remaining tests cover followers, aiming, speed limits, gravity
 * and triggers one at a time. Most begin with a step that lets the component record its starting
 * state, so later moves are measured from there.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Tests.Behaviours;

public sealed class MotionTests
{
    /// <summary>A behaviour set up on an object at (1, 2, 3), and what its formula says the object shows at a time.</summary>
    public sealed record Caso(string Nome, Action<GameObject> Prepara, Func<double, double, Vector3> Atteso, Func<GameObject, Vector3> Letto)
    {
        /// <summary>
        /// The test runner shows this text for a case; the text a record generates by itself would
        /// list the delegates too.
        /// </summary>
        public override string ToString() => Nome;
    }

    private static readonly Vector3 Start = new(1, 2, 3);
    private static Vector3 Pos(GameObject g) => g.Transform.Position;
    private static Vector3 Scale(GameObject g) => g.Transform.LocalScale;
    private static Vector3 Euler(GameObject g) => g.Transform.EulerAngles;

    /// <summary>
    /// Atteso receives the current game time and the time before the first frame. The sine and
    /// curve cases use the first alone, because their motion depends on absolute time; Rotazione
    /// adds up its angle from the start and needs the difference. The last delegate picks the
    /// position, scale or angle to compare.
    /// </summary>
    public static TheoryData<Caso> Casi() => new()
    {
        new Caso("Muovi: start + sin(t) × amplitude",
            g => g.AddComponent<Muovi>(m => m.velocita = new Vector3(2, 0, -1)),
            (t, _) => Start + MathF.Sin((float)t) * new Vector3(2, 0, -1), Pos),
        new Caso("MuoviVelocita: start + sin(t × pace) × amplitude",
            g => g.AddComponent<MuoviVelocita>(m => { m.velocita = new Vector3(0, 1.5f, 0); m.tempo = 3f; }),
            (t, _) => Start + MathF.Sin((float)t * 3f) * new Vector3(0, 1.5f, 0), Pos),
        new Caso("MuoviNuovo: ping-pong along the curve to start + vector",
            g => g.AddComponent<MuoviNuovo>(m => { m.vettoreMovimento = new Vector3(4, 0, 0); m.velocita = 0.5f; m.timeIndipendent = false; }),
            (t, _) => Start + new Vector3(4, 0, 0) * Curve.Default.WithWrap(CurveWrap.PingPong, CurveWrap.PingPong).Evaluate((float)t * 0.5f), Pos),
        new Caso("Rotazione: about its own z, degrees per second",
            g => g.AddComponent<Rotazione>(r => r.velocita = 90f),
            (t, t0) => new Vector3(0, 0, Norm((float)(90 * (t - t0)))), g => new Vector3(0, 0, Norm(Euler(g).Z))),
        new Caso("Scala: 1 + 0.2 × clamp(sin(t × pace), 0, 1)",
            g => { g.Transform.LocalScale = new Vector3(2, 2, 2); g.AddComponent<Scala>(s => { s.scalaFinale = 1.2f; s.velocita = 2f; }); },
            (t, _) => new Vector3(2) * (1f + 0.2f * Math.Clamp(MathF.Sin((float)t * 2f), 0f, 1f)), Scale),
    };

    /// <summary>
    /// Brings an angle into the range above -180 up to 180, so that equal directions compare as
    /// equal: 270 becomes -90, and -180 becomes 180.
    /// </summary>
    private static float Norm(float a) { a %= 360f; if (a > 180) a -= 360; if (a <= -180) a += 360; return a; }

    [Theory]
    [MemberData(nameof(Casi))]
    public void Motion_behaviours_follow_their_formulas(Caso caso)
    {
        using var s = new ScenaComportamenti();
        var go = s.Oggetto("Mobile", Start, caso.Prepara);
        // The start is taken on the first frame; game and real time run together here.
        double t0 = s.Engine.Time.Elapsed;
        s.Host.Step();
        var visti = new List<(double t, Vector3 v)>();
        for (int i = 0; i < 150; i++)
        {
            s.Host.Step();
            // Every tenth frame is kept, 15 samples over 2.5 s, with the time read in the same
            // frame as the value.
            if (i % 10 == 0) visti.Add((s.Engine.Time.Elapsed, caso.Letto(go)));
        }
        // Offset between real and game time. It stays constant while the time scale is 1, so one
        // reading at the end serves for the samples taken earlier.
        double scarto = s.Engine.Time.UnscaledElapsed - s.Engine.Time.Elapsed;
        foreach (var (t, v) in visti)
        {
            // The Scala case is compared against real time, the others against game time. The
            // choice hangs on the case name, so renaming that case would silently drop the offset.
            var atteso = caso.Atteso(t + (caso.Nome.StartsWith("Scala") ? scarto : 0), t0);
            // The tolerance is far below one frame of movement for Rotazione, 90 / 60 = 1.5
            // degrees, so being a frame late fails.
            Assert.True(Vector3.Distance(atteso, v) < 0.02f, $"{caso.Nome} at {t:0.000}: expected {atteso}, got {v}");
        }
    }

    [Fact]
    public void Rotazione_turns_by_game_time()
    {
        using var s = new ScenaComportamenti();
        var go = s.Oggetto("Mobile", Start, g => g.AddComponent<Rotazione>(r => r.velocita = 60f));
        s.Host.Step();
        float primo = Norm(go.Transform.EulerAngles.Z);
        s.Engine.Time.TimeScale = 0.5f;
        s.Host.Advance(1f);
        // 60 degrees per second for one real second at half speed is 30. The angle from the first
        // frame, run at full speed, is subtracted.
        Assert.Equal(30f, Norm(go.Transform.EulerAngles.Z) - primo, 1);
    }

    [Fact]
    public void Scala_pauses_at_the_start_scale_for_half_of_each_period()
    {
        using var s = new ScenaComportamenti();
        // A pace of 2π makes the sine's period one second, so the 600 frames cover ten periods.
        var go = s.Oggetto("Mobile", Start, g => g.AddComponent<Scala>(x => { x.scalaFinale = 1.2f; x.velocita = MathF.PI * 2; }));
        s.Host.Step();
        int aRiposo = 0, max = 0;
        float piuGrande = 0;
        for (int i = 0; i < 600; i++)
        {
            s.Host.Step();
            float k = go.Transform.LocalScale.X;
            Assert.InRange(k, 1f, 1.2f + 1e-5f);
            // The exact comparison works because the clamp turns the negative half of the sine
            // into a true 0, and 1 + 0.2 × 0 is exactly 1.
            if (k == 1f) aRiposo++;
            if (k > piuGrande) piuGrande = k;
            // Above 1.199 the sine must exceed 0.995, a window of about 11 degrees around the
            // peak. A frame advances 6 degrees, so a peak cannot be skipped.
            if (k > 1.199f) max++;
        }
        Assert.InRange(aRiposo / 600f, 0.45f, 0.55f);
        Assert.True(max > 0);
    }

    [Fact]
    public void MuoviNuovo_raises_its_event_once_per_cycle_and_between_nodes()
    {
        using var s = new ScenaComportamenti();
        GameObject a = null!, b = null!;
        MuoviNuovo m = null!;
        int cicli = 0;
        s.Oggetto("Percorso", Vector3.Zero, g =>
        {
            a = g.CreateChild("A", new Vector3(-2, 0, 0)); b = g.CreateChild("B", new Vector3(2, 1, 0));
            m = g.CreateChild("Mobile").AddComponent<MuoviNuovo>(x => { x.posizioneInizialeTrans = a.Transform; x.posizioneFinale = b.Transform; x.velocita = 2f; });
        });
        m.callbackAnimazione.AddListener(() => cicli++);
        s.Host.Step();
        // The end points are taken from the two node transforms and can be read once the first
        // frame has run.
        Assert.Equal(new Vector3(-2, 0, 0), m.PosizioneIniziale);
        Assert.Equal(new Vector3(2, 1, 0), m.PosizioneFinaleVettore);
        s.Host.Advance(3f);
        Assert.InRange(cicli, 5, 7); // 2 cycles a second
        var p = m.Transform.Position;
        Assert.InRange(p.X, -2.01f, 2.01f);
    }

    [Fact]
    public void Segui_keeps_its_offset_locks_axes_and_hides_with_an_inactive_target()
    {
        using var s = new ScenaComportamenti();
        var bersaglio = s.Oggetto("Bersaglio", new Vector3(0, 0, 0), g => g.AddComponent<SpriteRenderer>());
        Segui seg = null!;
        var follower = s.Oggetto("Seguace", new Vector3(1, 1, 0), g =>
        {
            g.AddComponent<SpriteRenderer>();
            seg = g.AddComponent<Segui>(x => { x.target = bersaglio.Transform; x.bloccaAssi.y = true; });
        });
        s.Host.Step();
        bersaglio.Transform.Position = new Vector3(3, 5, 2);
        s.Host.Step();
        // The offset is (1, 1, 0), so the target at (3, 5, 2) would give (4, 6, 2); the locked y
        // keeps its starting value of 1.
        Assert.Equal(new Vector3(4, 1, 2), follower.Transform.Position);
        bersaglio.SetActive(false);
        s.Host.Step();
        // The follower's renderer is what goes off, while its component keeps running: it has to
        // notice the target's return and switch the renderer on again.
        Assert.False(follower.GetComponent<SpriteRenderer>()!.Enabled);
        bersaglio.SetActive(true);
        s.Host.Step();
        Assert.True(follower.GetComponent<SpriteRenderer>()!.Enabled);
    }

    [Fact]
    public void A_shadow_follower_leaves_its_parent_and_dies_with_its_target()
    {
        using var s = new ScenaComportamenti();
        GameObject bersaglio = null!, ombra = null!;
        s.Oggetto("Gruppo", Vector3.Zero, g =>
        {
            bersaglio = g.CreateChild("Bersaglio", new Vector3(0, 2, 0));
            ombra = g.CreateChild("Ombra", new Vector3(0.2f, 0, 0));
            ombra.AddComponent<Segui>(x => { x.target = bersaglio.Transform; x.isShadow = true; x.velocitaFollow = 0; });
        });
        s.Host.Step();
        Assert.Null(ombra.Transform.Parent);
        bersaglio.Transform.Position = new Vector3(5, 2, 0);
        s.Host.Step();
        // The offset from the target is (0.2, -2, 0), and (5, 2, 0) plus that is (5.2, 0, 0). With
        // velocitaFollow at 0 the shadow arrives in a single frame instead of easing.
        Assert.Equal(new Vector3(5.2f, 0, 0), ombra.Transform.Position);
        s.Engine.Destroy(bersaglio);
        s.Host.Step(2);
        Assert.False(ombra.IsAlive);
    }

    [Fact]
    public void SeguiDistanza_draws_the_follower_a_fraction_of_the_way()
    {
        using var s = new ScenaComportamenti();
        var figlio = s.Oggetto("Figlio", new Vector3(10, 0, 0));
        var capo = s.Aggiungi<SeguiDistanza>(x => { x.figlio = figlio.Transform; x.velocita = 6f; });
        s.Host.Step();
        float prima = figlio.Transform.Position.X;
        s.Host.Step();
        // In a frame the gap shrinks by velocita × frame time, 6 / 60 = 0.1, so x = 9 would become
        // 8.1. The step is a share of what is left, so it gets smaller as the follower comes
        // closer.
        Assert.Equal(prima * (1 - 6f / 60f), figlio.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(Asse.z, false, 0f, 0f, -1f)]  // forward points away from the target
    [InlineData(Asse.z, true, 0f, 0f, 1f)]    // inverted: at the target
    [InlineData(Asse.y, false, 0f, 0f, -1f)]
    [InlineData(Asse.x, true, 0f, 0f, 1f)]
    public void LookAt_aims_the_chosen_axis(Asse asse, bool inverti, float x, float y, float z)
    {
        using var s = new ScenaComportamenti();
        var t = s.Oggetto("Bersaglio", new Vector3(0, 3, 5));
        // With y set, the height of the target is left out. It is 3 up and 5 ahead, so a direct
        // aim would have a y of about 0.51, far outside the tolerance; the expected directions are
        // level.
        var la = s.Aggiungi<LookAt>(l => { l.target = t.Transform; l.asseLocalUp = asse; l.invertiAsse = inverti; l.y = true; });
        s.Host.Step(2);
        var dir = asse switch { Asse.x => la.Transform.Right, Asse.y => la.Transform.Up, _ => la.Transform.Forward };
        Assert.True(Vector3.Distance(new Vector3(x, y, z), dir) < 1e-3f, $"{dir}");
    }

    [Fact]
    public void CopiaScala_copies_the_target_scale()
    {
        using var s = new ScenaComportamenti();
        var t = s.Oggetto("Bersaglio", Vector3.Zero);
        var c = s.Aggiungi<CopiaScala>(x => x.target = t.Transform);
        // The target changes after the component is set up, with three different values so that a
        // mixed-up axis would show.
        t.Transform.LocalScale = new Vector3(1, 2, 3);
        s.Host.Step();
        Assert.Equal(new Vector3(1, 2, 3), c.Transform.LocalScale);
    }

    [Theory]
    [InlineData(250f, 200f)]
    [InlineData(200f, 200f)] // exactly at the limit: untouched
    [InlineData(50f, 50f)]
    public void LimitSpeed_caps_a_body(float velocita, float attesa)
    {
        using var s = new ScenaComportamenti();
        var rb = s.Palla(new Vector3(0, 0, 0));
        var l = rb.GameObject.AddComponent<LimitSpeed>();
        l.Reset();
        Assert.Same(rb, l.rigid);
        s.Host.Step();
        // The vector (0.6, 0.8, 0) has length 1, so the body's speed equals the test argument.
        rb.Velocity = new Vector3(0.6f, 0.8f, 0) * velocita;
        s.Host.Step(3);
        Assert.Equal(attesa, rb.Velocity.Length(), 1);
    }

    [Fact]
    public void GravitySetter_sets_the_3D_gravity()
    {
        using var s = new ScenaComportamenti();
        s.Aggiungi<GravitySetter>(g => g.vettoreGravita = new Vector3(1, -2, 3));
        s.Host.Step();
        Assert.Equal(new Vector3(1, -2, 3), s.Engine.Physics3D.Gravity);
    }

    /// <summary>
    /// The x scale is 1 + dx clamped to 0.3 and 2: 0.5 gives 1.5, 3 gives 4 and is cut to 2, -3
    /// gives -2 and is raised to 0.3. The distance of one frame is used as it is, not divided by
    /// the frame time.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]     // no movement: start scale
    [InlineData(0.5f, 1.5f, 1f)] // +x: stretched along x
    [InlineData(-0.5f, 0.5f, 1f)] // -x: squeezed
    [InlineData(3f, 2f, 1f)]     // clamped to 2
    [InlineData(-3f, 0.3f, 1f)]  // clamped to 0.3
    public void DeformaConVelocita_stretches_along_its_movement(float dx, float sx, float sy)
    {
        using var s = new ScenaComportamenti();
        var d = s.Aggiungi<DeformaConVelocita>();
        // This frame fixes the position from which the next move is measured.
        s.Host.Step();
        d.Transform.Position += new Vector3(dx, 0, 0);
        s.Host.Step();
        Assert.Equal(new Vector3(sx, sy, 1), d.Transform.LocalScale);
    }

    [Fact]
    public void TriggerCallback_reports_the_other_tag()
    {
        using var s = new ScenaComportamenti();
        var tags = new List<string>();
        TriggerCallback tc = null!;
        s.Oggetto("Zona", Vector3.Zero, g =>
        {
            g.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(2, 2, 2); });
            tc = g.AddComponent<TriggerCallback>();
        });
        tc.callbackEnter.AddListener(t => tags.Add("enter " + t));
        tc.callbackExit.AddListener(t => tags.Add("exit " + t));
        var palla = s.Palla(new Vector3(5, 0, 0), raggio: 0.3f);
        // The callbacks pass on the tag, so it is set before the ball moves into the zone, which
        // reaches 1 unit from the centre.
        palla.GameObject.Tag = "Palla";
        palla.Transform.Position = Vector3.Zero;
        s.Host.Step(3);
        palla.Transform.Position = new Vector3(5, 0, 0);
        s.Host.Step(3);
        // Three frames inside and three outside give one entry each: staying in the zone does not
        // repeat the event.
        Assert.Equal(["enter Palla", "exit Palla"], tags);
    }
}

// Sampler: one calm scene that shows what the drawing layer can do — lit and matcap meshes, a dissolving
// shell, sprites with soft shadows, a trail, particles, world and UI text, widgets, and 4,000 instanced
// sequins. The meshes here are simple ones made on the spot; the art kit has the proper builders.
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Sampler;

/// <summary>
/// Build needs no art files: the mesh functions make the geometry, the picture functions paint the
/// textures pixel by pixel, and the small components at the end of Build's chain move things each
/// frame.
/// </summary>
public static class SamplerScene
{
    public const string Name = "Sampler";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Engine engine)
    {
        var camGo = engine.CreateObject("Main Camera");
        camGo.Tag = Camera.MainCameraTag;
        camGo.Transform.Position = new Vector3(0, 3.6f, -11.8f);
        camGo.Transform.LookAt(new Vector3(0, 1.1f, 0));
        camGo.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50; c.Clear = CameraClear.Gradient;
            c.BackgroundColor = Rgba.FromHex(0xf6dfe6); c.BackgroundTop = Rgba.FromHex(0xcfe0f6);
        });

        // Floor: a wide soft-lit disc that fades into the background.
        var floor = engine.CreateObject("Floor");
        // The rim colour has zero alpha, so the disc needs a transparent material to fade out.
        // Order -2 puts it below the shadows and the dotted ring, which use -1.
        floor.AddComponent<MeshRenderer>(r => { r.Mesh = new Mesh(Disc(9f, 64, Rgba.FromHex(0xf3e9ef), Rgba.FromHex(0xf3e9ef, 0f))); r.Material = new Material(ShaderKind.SoftLit) { Transparent = true }; r.SortingOrder = -2; });

        // One sprite serves all four solids; Solid sizes and tints it for each.
        var shadow = Sprite.FromImage(SoftShadow(128), 128);

        var sphere = Solid(engine, "Lit sphere", Sphere(1f, 32, 20), new Material(ShaderKind.SoftLit, Rgba.FromHex(0xf4a7b9)), new Vector3(-1.75f, 1.05f, 0.4f), shadow, 2.6f);
        sphere.AddComponent<Bob>(b => { b.Height = 0.12f; b.Phase = 0; });

        var matcap = new Material(ShaderKind.Matcap, Rgba.FromHex(0xe8dcff));
        matcap.SetTexture("_MatCap", Texture2D.FromImage(PearlMatcap(128)));
        var torus = Solid(engine, "Matcap torus", Torus(0.95f, 0.36f, 40, 18), matcap, new Vector3(1.75f, 1.25f, 0.8f), shadow, 2.8f);
        torus.AddComponent<Spin>(s => s.DegreesPerSecond = new Vector3(20, 35, 0));
        torus.AddComponent<Bob>(b => { b.Height = 0.15f; b.Phase = 1.7f; });

        var dissolve = new Material(ShaderKind.Dissolve, Rgba.FromHex(0xa8dcc8));
        dissolve.SetColor("_EdgeColor", Rgba.FromHex(0xfff1b8));
        // Radius 0.7 at height 0.72 leaves the shell 0.02 above the floor.
        var shell = Solid(engine, "Dissolving shell", Sphere(0.7f, 28, 16), dissolve, new Vector3(0.1f, 0.72f, -1.4f), shadow, 1.9f);
        // The inside must be drawn too, or the dissolved holes would show nothing of the far wall.
        // Solid has just added the renderer and material, so neither is null.
        shell.GetComponent<MeshRenderer>()!.Material!.DoubleSided = true;
        shell.AddComponent<DissolvePulse>();

        // The first three numbers are half-extents, so the block measures 1.8 by 1.1 by 1.8, and a
        // centre at 0.56 puts its base 0.01 above the floor.
        var box = Solid(engine, "Rounded block", RoundedBlock(0.9f, 0.55f, 0.9f, 0.22f), new Material(ShaderKind.SoftLit, Rgba.FromHex(0xffd9a8)), new Vector3(0.3f, 0.56f, 2.2f), shadow, 2.4f);
        box.AddComponent<Spin>(s => s.DegreesPerSecond = new Vector3(0, -25, 0));

        // A little comet orbiting with a trail.
        var orbit = engine.CreateObject("Orbit", new Vector3(-1.75f, 1.05f, 0.4f));
        // The comet moves only because its parent turns: 120 degrees a second is one lap in three
        // seconds. The pivot stands at the sphere's starting position and does not bob with it.
        orbit.AddComponent<Spin>(s => s.DegreesPerSecond = new Vector3(0, 120, 0));
        var comet = engine.CreateObject("Comet", orbit.Transform);
        // At 1.55 from the pivot's axis the comet clears the sphere, whose radius is 1.
        comet.Transform.LocalPosition = new Vector3(1.55f, 0.3f, 0);
        comet.Transform.LocalScale = new Vector3(0.16f);
        comet.AddComponent<MeshRenderer>(r => { r.Mesh = new Mesh(Sphere(1, 16, 10)); r.Material = new Material(ShaderKind.Unlit, Rgba.FromHex(0xfdf6ff)); });
        comet.AddComponent<TrailRenderer>(t =>
        {
            t.Time = 1.1f; t.StartWidth = 0.26f; t.EndWidth = 0.0f;
            t.StartColor = Rgba.FromHex(0xb99af0, 0.95f); t.EndColor = Rgba.FromHex(0xf4a7b9, 0f);
        });

        // A dotted ring on the floor: a line renderer with a tiled texture.
        var ring = engine.CreateObject("Dotted ring");
        ring.AddComponent<LineRenderer>(l =>
        {
            // An ellipse of 3.6 by 2.6 centred on z = 0.6. The last point stops one step short of
            // the first, and Loop closes the gap. Height 0.02 lifts it over the shadows at 0.01.
            for (int i = 0; i < 96; i++) { float a = i / 96f * MathF.Tau; l.Positions.Add(new Vector3(MathF.Cos(a) * 3.6f, 0.02f, MathF.Sin(a) * 2.6f + 0.6f)); }
            l.Loop = true; l.StartWidth = l.EndWidth = 0.14f; l.TextureMode = LineTextureMode.Tile; l.TileLength = 0.32f;
            // Tiling runs the texture coordinate past 1, so the texture has to repeat. The 2:1
            // picture on a tile of 0.32 by 0.14 leaves the dots nearly round.
            l.Texture = Texture2D.FromImage(Dash(32, 16), TextureFilter.Bilinear, TextureWrap.Repeat);
            l.StartColor = l.EndColor = Rgba.FromHex(0xc9b3ee, 0.8f); l.SortingOrder = -1;
        });

        // Bubbles drifting up behind the objects.
        var bubbles = engine.CreateObject("Bubbles", new Vector3(0, 0.3f, 3.8f));
        bubbles.AddComponent<ParticleEmitter>(p =>
        {
            p.Rate = 26; p.Lifetime = new(2.5f, 4f); p.StartSpeed = new(0.5f, 1.1f); p.StartSize = new(0.15f, 0.38f);
            // Gravity points up here, so bubbles gain speed as they rise, while the drag holds
            // them back.
            p.Gravity = new Vector3(0, 0.25f, 0); p.SpreadAngle = 35; p.ShapeRadius = 2.8f; p.Drag = 0.2f;
            p.StartColor = Rgba.FromHex(0xffffff, 0.75f); p.StartColorAlt = Rgba.FromHex(0xbfe3ff, 0.75f);
            // The end multiplier has zero alpha: bubbles fade out while growing to 1.4 times their
            // size, so they do not pop away.
            p.EndColorMultiplier = new Rgba(1, 1, 1, 0); p.EndSizeFactor = 1.4f; p.Texture = Texture2D.FromImage(Bubble(64));
        });

        // 4,000 sequins swirling in a wide ring: one instanced draw.
        var sequins = engine.CreateObject("Sequins");
        var seqMat = new Material(ShaderKind.Unlit) { Transparent = true, DoubleSided = true };
        seqMat.MainTexture = Texture2D.FromImage(SoftDisc(32));
        sequins.AddComponent<InstancedRenderer>(r => { r.Mesh = new Mesh(Quad(0.09f)); r.Material = seqMat; });
        // Count has to be set before the component starts, since Start sizes its arrays from it.
        sequins.AddComponent<SequinSwirl>(s => s.Count = 4000);

        var label = engine.CreateObject("World text", new Vector3(0, 3.35f, 1.5f));
        // Looks at a point beyond the label, straight away from the camera, so that the text's
        // front is turned to the viewer. With the camera at (0, 3.6, -11.8) the target is (0, 3.1,
        // 14.8). The camera must already be in place, and the label does not follow it later.
        label.Transform.LookAt(label.Transform.Position + (label.Transform.Position - camGo.Transform.Position));
        label.AddComponent<TextMesh>(t => { t.Text = "<color=#b48ad8>soft</color> · <color=#e58fa8>round</color> · <color=#6fb7a6>calm</color>"; t.FontSize = 0.55f; t.Color = Rgba.FromHex(0x6b5a80); });

        BuildUI(engine);
    }

    /// <summary>
    /// Makes the mesh object and a separate shadow sprite below it, and returns only the mesh
    /// object. The shadow is not a child, so it stays flat and still while the solid bobs or spins;
    /// code that moves the solid elsewhere must move the shadow too.
    /// </summary>
    private static GameObject Solid(Engine engine, string name, MeshData data, Material material, Vector3 position, Sprite shadow, float shadowSize)
    {
        var go = engine.CreateObject(name, position);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = new Mesh(data, name); r.Material = material; });
        var s = engine.CreateObject(name + " shadow", new Vector3(position.X, 0.01f, position.Z));
        // The sprite stands upright by default; a quarter turn about x lays it on the floor.
        s.Transform.EulerAngles = new Vector3(90, 0, 0);
        // The picture is white with the shape in its alpha, so this colour alone sets the shadow's
        // tint and strength.
        s.AddComponent<SpriteRenderer>(r => { r.Sprite = shadow; r.Size = new Vector2(shadowSize); r.Color = Rgba.FromHex(0x6a5878, 0.38f); r.SortingOrder = -1; });
        return go;
    }

    private static void BuildUI(Engine engine)
    {
        var canvas = UIFactory.CreateCanvas(engine, "Sampler UI");

        var title = UIFactory.CreateElement(canvas, "Title").Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(500, 70));
        title.AddComponent<UIRichText>(t => { t.Text = "Calmora <color=#c18bd6>sampler</color>"; t.FontSize = 54; t.Color = Rgba.FromHex(0x594a70); });
        var sub = UIFactory.CreateElement(canvas, "Subtitle").Place(new Vector2(0.5f, 1), new Vector2(0, -108), new Vector2(500, 40));
        sub.AddComponent<UIText>(t => { t.Text = "lit · matcap · dissolve · sprites · trail · particles · 4,000 sequins"; t.FontSize = 20; t.Color = Rgba.FromHex(0x7d6d92); });

        var card = UIFactory.CreateElement(canvas, "Card").Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(490, 300));
        var cardShadow = UIFactory.CreateElement(card, "Card shadow").Stretch(-6, -10, -6, 2);
        // The shadow reaches past the card's edges, so it is kept from catching pointer hits
        // there.
        cardShadow.AddComponent<UIImage>(i => { i.Color = Rgba.FromHex(0x6a5878, 0.10f); i.CornerRadius = 36; i.RaycastTarget = false; });
        cardShadow.Transform.SetSiblingIndex(0);
        var cardFace = UIFactory.CreateElement(card, "Card face").Stretch();
        cardFace.AddComponent<UIImage>(i => { i.Color = new Rgba(1, 1, 1, 0.86f); i.TopColor = new Rgba(1, 0.98f, 1, 0.95f); i.CornerRadius = 32; });
        card.AddComponent<UIGroup>();

        var heading = UIFactory.CreateElement(card, "Heading").Place(new Vector2(0.5f, 1), new Vector2(0, -38), new Vector2(440, 40));
        heading.AddComponent<UIText>(t => { t.Text = "How does it feel?"; t.FontSize = 28; t.Color = Rgba.FromHex(0x594a70); });

        var slider = UIFactory.CreateElement(card, "Slider").Place(new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(420, 36));
        var sl = slider.AddComponent<UISlider>(s => { s.FillColor = Rgba.FromHex(0xc9b3ee); s.TrackColor = Rgba.FromHex(0xe9e2f2); });
        sl.SetValueWithoutNotify(0.62f);

        var input = UIFactory.CreateElement(card, "Input").Place(new Vector2(0.5f, 1), new Vector2(-70, -152), new Vector2(280, 56));
        input.AddComponent<UIInputField>(f => { f.Placeholder = "Type a kind word…"; f.BoxColor = Rgba.FromHex(0xf3eef8); f.FontSize = 24; });

        var button = UIFactory.CreateElement(card, "Button").Place(new Vector2(0.5f, 1), new Vector2(150, -152), new Vector2(130, 56));
        button.AddComponent<UIImage>(i => { i.Color = Rgba.FromHex(0xf4a7b9); i.TopColor = Rgba.FromHex(0xf8c3d0); i.CornerRadius = 28; });
        var b = button.AddComponent<UIButton>(x => { x.NormalColor = Rgba.White; x.PressedColor = new Rgba(0.9f, 0.85f, 0.9f); });
        var bl = UIFactory.CreateElement(button, "Label").Stretch();
        var btnText = bl.AddComponent<UIText>(t => { t.Text = "Breathe"; t.FontSize = 26; t.Color = Rgba.White; });

        var chips = new[] { (0xa8dcc8u, "calm"), (0xffd9a8u, "warm"), (0xbfe3ffu, "light") };
        for (int i = 0; i < chips.Length; i++)
        {
            // Centres fall at -140, 0 and 140; with chips 120 wide that leaves gaps of 20 and a
            // row of 400 inside the 490 card.
            var chip = UIFactory.CreateElement(card, "Chip " + chips[i].Item2).Place(new Vector2(0.5f, 0), new Vector2(-140 + i * 140, 34), new Vector2(120, 40));
            // The lambda captures i, which all turns of a for loop share, so it relies on
            // AddComponent running it during the call. Run later, it would see i = 3 and index
            // past the array.
            chip.AddComponent<UIImage>(im => { im.Color = Rgba.FromHex(chips[i].Item1); im.CornerRadius = 20; });
            var ct = UIFactory.CreateElement(chip, "Label").Stretch();
            ct.AddComponent<UIText>(t => { t.Text = chips[i].Item2; t.FontSize = 20; t.Color = Rgba.FromHex(0x594a70); });
        }
        // The label's own text is the state. Its starting text must match "Breathe" here; any
        // other text makes the next click set "Breathe".
        b.OnClick.AddListener(() => btnText.Text = btnText.Text == "Breathe" ? "In… out…" : "Breathe");
    }

    // ---------------- behaviours ----------------

    private sealed class Spin : Component
    {
        public Vector3 DegreesPerSecond;
        /// <summary>
        /// Scaling by the frame time keeps the speed the same at any frame rate.
        /// </summary>
        protected override void Update() => Transform.Rotate(DegreesPerSecond * Engine.Time.DeltaTime);
    }

    private sealed class Bob : Component
    {
        /// <summary>
        /// The resting position, read once in Start. Update writes the whole local position from
        /// it, so any other code that moves the object is overwritten.
        /// </summary>
        private Vector3 start;
        public float Height = 0.1f, Phase;
        protected override void Start() => start = Transform.LocalPosition;
        /// <summary>
        /// Computed from total time and not added up, so it cannot drift. One bob takes 2π / 1.3,
        /// about 4.8 seconds; Phase puts objects out of step with each other.
        /// </summary>
        protected override void Update() =>
            Transform.LocalPosition = start + new Vector3(0, MathF.Sin((float)Engine.Time.Elapsed * 1.3f + Phase) * Height, 0);
    }

    /// <summary>
    /// Needs a MeshRenderer on the same object, with a material that reads _Threshold.
    /// </summary>
    private sealed class DissolvePulse : Component
    {
        protected override void Update()
        {
            float t = (float)Engine.Time.Elapsed;
            var r = GetComponent<MeshRenderer>()!;
            // Swings between 0.05 and 0.65, so the shell never reaches either 0 or 1; one cycle
            // takes about 7 seconds.
            r.Properties.SetFloat("_Threshold", 0.35f + 0.3f * MathF.Sin(t * 0.9f));
            Transform.Rotate(new Vector3(0, 30 * Engine.Time.DeltaTime, 0));
        }
    }

    /// <summary>
    /// Drives an InstancedRenderer on the same object. Sequin i owns entry i in seeds, Colors and
    /// Matrices, so the three must keep the same length and order, and the renderer's lists must be
    /// empty when Start fills them.
    /// </summary>
    private sealed class SequinSwirl : Component
    {
        private Vector4[] seeds = Array.Empty<Vector4>();
        /// <summary>
        /// Read only in Start; a later change has no effect, because Update goes by the length of
        /// seeds.
        /// </summary>
        public int Count = 4000;

        protected override void Start()
        {
            var r = Engine.Random;
            seeds = new Vector4[Count];
            var ir = GetComponent<InstancedRenderer>()!;
            var palette = new uint[] { 0xf4a7b9, 0xc9b3ee, 0xa8dcc8, 0xffd9a8, 0xbfe3ff, 0xffffff };
            for (int i = 0; i < Count; i++)
            {
                // X is the ring radius, Y the starting angle, which also offsets the bob and the
                // twinkle, Z the height and W the size, which also sets the speed.
                seeds[i] = new Vector4(r.Range(5.5f, 11f), r.Range(0f, MathF.Tau), r.Range(-0.5f, 7.5f), r.Range(0.5f, 1.1f));
                // The palette index relies on the integer Range leaving out its upper end.
                ir.Colors.Add(Rgba.FromHex(palette[r.Range(0, palette.Length)], r.Range(0.35f, 0.8f)));
                // Only fills the slot, so that Update can assign by index.
                ir.Matrices.Add(Matrix4x4.Identity);
            }
        }

        protected override void Update()
        {
            var ir = GetComponent<InstancedRenderer>()!;
            float t = (float)Engine.Time.Elapsed;
            var cam = Camera.Main(Engine);
            // The quads face -z, towards an unturned camera, so giving them the camera's rotation
            // keeps them facing it. Without a camera they stay unturned.
            var face = cam is null ? Quaternion.Identity : cam.Transform.Rotation;
            for (int i = 0; i < seeds.Length; i++)
            {
                var s = seeds[i];
                // Dividing by size makes small sequins faster: size 0.5 turns at 0.48 radians a
                // second, a lap in about 13 seconds, and size 1.1 takes about 29.
                float a = s.Y + t * 0.12f / s.W * 2f;
                // The circle is squashed to 0.45 in depth and moved back by 7, so the widest
                // radius, 11, spans z from 2.05 to 11.95.
                var p = new Vector3(MathF.Cos(a) * s.X, s.Z + MathF.Sin(t * 0.7f + s.Y * 3) * 0.15f, MathF.Sin(a) * s.X * 0.45f + 7f);
                // The twinkle scales each sequin between 0.6 and 1.0 of its size, offset by its
                // angle so that they do not pulse together.
                float k = s.W * (0.8f + 0.2f * MathF.Sin(t * 2 + s.Y * 7));
                // System.Numerics applies the left factor first: scale, turn, then move. Another
                // order would scale or turn the position as well.
                ir.Matrices[i] = Matrix4x4.CreateScale(k) * Matrix4x4.CreateFromQuaternion(face) * Matrix4x4.CreateTranslation(p);
            }
        }
    }

    // ---------------- meshes (left-handed, clockwise from the front) ----------------

    public static MeshData Sphere(float radius, int slices, int stacks)
    {
        // Builds (stacks + 1) rows of (slices + 1) vertices, 693 for 32 by 20. The last column
        // repeats the first one's positions with u = 1; sharing them would squeeze the whole
        // texture backwards into the last slice.
        var m = new MeshData();
        for (int j = 0; j <= stacks; j++)
        {
            float v = j / (float)stacks, phi = v * MathF.PI;
            for (int i = 0; i <= slices; i++)
            {
                float u = i / (float)slices, th = u * MathF.Tau;
                // On a unit sphere the position is also the normal, so one vector serves for both.
                // phi runs from the top pole at 0 to the bottom pole at π.
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                m.AddVertex(n * radius, n, new Vector2(u, v));
            }
        }
        // Each pole row collapses into one point, so half the triangles there have no area;
        // AddOutward drops them.
        AddGrid(m, slices, stacks);
        return m;
    }

    /// <summary>Triangles over a (cols+1) x (rows+1) vertex grid, wound outward for the sphere/torus layouts.</summary>
    private static void AddGrid(MeshData m, int cols, int rows)
    {
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                // Vertices must be stored row by row, cols + 1 to a row. With cols = 32, j = 1 and
                // i = 2 the cell's corners are 35, 36, 68 and 69, split along the edge b-c.
                int a = j * (cols + 1) + i, b = a + 1, c = a + cols + 1, d = c + 1;
                AddOutward(m, a, b, c); AddOutward(m, b, d, c);
            }
    }

    /// <summary>Adds a triangle so that its winding matches its vertex normals.</summary>
    private static void AddOutward(MeshData m, int a, int b, int c)
    {
        // With this winding rule, the cross product of a front-facing triangle points the same way
        // as its normals.
        var n = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
        var avg = m.Normals[a] + m.Normals[b] + m.Normals[c];
        // The length is twice the area, so slivers below about 5e-8 are skipped; their direction
        // would be mere rounding noise.
        if (n.LengthSquared() < 1e-14f) return;
        // If the cross product points against the summed normals, swapping two corners turns the
        // triangle round. Callers may thus pass corners in either order, but the normals must
        // already be right.
        if (Vector3.Dot(n, avg) >= 0) m.AddTriangle(a, b, c); else m.AddTriangle(a, c, b);
    }

    public static MeshData Torus(float major, float minor, int seg, int side)
    {
        var m = new MeshData();
        for (int j = 0; j <= seg; j++)
        {
            float u = j / (float)seg * MathF.Tau;
            // Centre of the tube at this angle; the ring lies flat in the xz plane.
            var center = new Vector3(MathF.Cos(u) * major, 0, MathF.Sin(u) * major);
            for (int i = 0; i <= side; i++)
            {
                float v = i / (float)side * MathF.Tau;
                // Points from the tube's centre outwards: v = 0 is the outer edge and v = π faces
                // the hole. With 0.95 and 0.36 the outer radius is 1.31 and the hole's is 0.59.
                var n = new Vector3(MathF.Cos(u) * MathF.Cos(v), MathF.Sin(v), MathF.Sin(u) * MathF.Cos(v));
                m.AddVertex(center + n * minor, n, new Vector2(j / (float)seg, i / (float)side));
            }
        }
        // The inner loop runs round the tube, so side is the column count and seg the row count;
        // swapped, the indices would join the wrong vertices.
        AddGrid(m, side, seg);
        return m;
    }

    /// <summary>A box with rounded edges: a cube grid pushed onto an inner box plus a radius.</summary>
    public static MeshData RoundedBlock(float hx, float hy, float hz, float radius, int n = 8)
    {
        var m = new MeshData();
        // The radius must not exceed the smallest half-extent, or a component turns negative and
        // the clamp below gets a minimum above its maximum. For the sampler's block this is (0.68,
        // 0.33, 0.68).
        var inner = new Vector3(hx - radius, hy - radius, hz - radius);
        void Face(Vector3 normal, Vector3 uAxis, Vector3 vAxis)
        {
            // Each face adds its own vertices, so its indices start here. Vertices on a shared
            // edge get equal positions and normals from both faces, which hides the seam.
            int start = m.VertexCount;
            for (int j = 0; j <= n; j++)
                for (int i = 0; i <= n; i++)
                {
                    // A grid point on the cube from -1 to 1; the next line stretches it to the
                    // half-extents.
                    var p = normal + uAxis * (i / (float)n * 2 - 1) + vAxis * (j / (float)n * 2 - 1);
                    var q = new Vector3(p.X * (hx), p.Y * (hy), p.Z * (hz));
                    // The nearest point of the inner box. In the flat part of a face only the
                    // normal axis is clamped, so the point stays where it was; near an edge or
                    // corner two or three axes are, and the push by radius rounds it. With radius
                    // 0.22 a corner's offset of 0.22 per axis shrinks to about 0.127.
                    var core = Vector3.Clamp(q, -inner, inner);
                    var dir = q - core;
                    // With a radius near zero there is no direction to normalise, so the face's
                    // own normal is used instead of NaN.
                    var nn = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : normal;
                    m.AddVertex(core + nn * radius, nn, new Vector2(i / (float)n, j / (float)n));
                }
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                {
                    int a = start + j * (n + 1) + i, b = a + 1, c = a + n + 1, d = c + 1;
                    AddOutward(m, a, b, c); AddOutward(m, b, d, c);
                }
        }
        // Opposite faces use the same axes and so run in mirrored order; AddOutward sorts out the
        // winding.
        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY); Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ); Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY); Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return m;
    }

    /// <summary>A flat disc facing up with a colour fading from centre to rim.</summary>
    public static MeshData Disc(float radius, int seg, Rgba inner, Rgba outer)
    {
        var m = new MeshData();
        // Index 0 is the centre; ring r then starts at 1 + (r - 1) * seg. Colours are added along
        // with the vertices and must stay one to one.
        m.AddVertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f)); m.Colors.Add(inner);
        for (int r = 1; r <= 4; r++)
            for (int i = 0; i < seg; i++)
            {
                float a = i / (float)seg * MathF.Tau, k = r / 4f;
                m.AddVertex(new Vector3(MathF.Cos(a) * radius * k, 0, MathF.Sin(a) * radius * k), Vector3.UnitY, new Vector2(0.5f + MathF.Cos(a) * k / 2, 0.5f + MathF.Sin(a) * k / 2));
                // The power holds the inner colour longer: halfway out, only about 22% of the rim
                // colour is mixed in.
                m.Colors.Add(Rgba.Lerp(inner, outer, MathF.Pow(k, 2.2f)));
            }
        // A fan round the centre; the modulo joins the last segment to the first.
        for (int i = 0; i < seg; i++) AddOutward(m, 0, 1 + i, 1 + (i + 1) % seg);
        for (int r = 1; r < 4; r++)
            for (int i = 0; i < seg; i++)
            {
                // Joins ring r to the next one out. With seg = 64, r = 1 and i = 63 the corners
                // are 64, 1, 128 and 65, so the ring closes without doubled vertices.
                int a = 1 + (r - 1) * seg + i, b = 1 + (r - 1) * seg + (i + 1) % seg, c = a + seg, d = b + seg;
                AddOutward(m, a, c, b); AddOutward(m, b, c, d);
            }
        return m;
    }

    /// <summary>A square in the xy plane facing -z (towards a default camera).</summary>
    public static MeshData Quad(float size)
    {
        // size is the full edge length. The triangles are wound by hand to match the -z normals,
        // and v runs downwards, with 0 at the top.
        var m = new MeshData(); float h = size / 2;
        m.AddVertex(new(-h, -h, 0), -Vector3.UnitZ, new(0, 1)); m.AddVertex(new(-h, h, 0), -Vector3.UnitZ, new(0, 0));
        m.AddVertex(new(h, h, 0), -Vector3.UnitZ, new(1, 0)); m.AddVertex(new(h, -h, 0), -Vector3.UnitZ, new(1, 1));
        m.AddTriangle(0, 1, 2); m.AddTriangle(0, 2, 3);
        return m;
    }

    // ---------------- pictures ----------------

    private static PixelImage SoftShadow(int n)
    {
        var img = new PixelImage(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Pixel centres mapped to -1 to 1, so d is 1 at the middle of each side and above
                // 1 in the corners.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // The bell curve alone would still be about 0.01 at d = 1 and leave a faint edge;
                // the second factor takes it to exactly zero between 0.75 and 1.
                img[x, y] = new Rgba(1, 1, 1, MathF.Exp(-d * d * 4.5f) * Math.Clamp((1 - d) * 4, 0, 1));
            }
        return img;
    }

    /// <summary>One round dot on a transparent tile, repeated along lines.</summary>
    private static PixelImage Dash(int w, int h)
    {
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Both axes are divided by half the height, which keeps the dot round. At 32 by 16
                // it sits at (8, 8) with radius 8, filling the left half; the empty right half is
                // the gap between dots.
                float dx = (x + 0.5f - w / 4f) / (h / 2f), dy = (y + 0.5f - h / 2f) / (h / 2f);
                float d = MathF.Sqrt(dx * dx + dy * dy);
                img[x, y] = new Rgba(1, 1, 1, Math.Clamp((1 - d) * 4, 0, 1));
            }
        return img;
    }

    private static PixelImage SoftDisc(int n)
    {
        var img = new PixelImage(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Solid out to d of about 0.71, then a soft edge down to zero at 1.
                float a = Math.Clamp((1 - d) * 3.5f, 0, 1);
                img[x, y] = new Rgba(1, 1, 1, a);
            }
        return img;
    }

    private static PixelImage Bubble(int n)
    {
        var img = new PixelImage(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // A thin bright rim that peaks at 0.85 where d = 0.86.
                float ring = MathF.Exp(-MathF.Pow((d - 0.86f) / 0.08f, 2)) * 0.85f;
                float fill = d < 0.92f ? 0.12f : 0f;
                // A small glint off centre, towards low x and y.
                float hi = MathF.Exp(-(MathF.Pow(dx + 0.35f, 2) + MathF.Pow(dy + 0.4f, 2)) / 0.02f);
                // The sum is capped first and then faded from d of about 0.92 to 1, so the rim at
                // 0.86 keeps its full 0.97 and the outline stays smooth.
                float a = Math.Clamp(ring + fill + hi, 0, 1) * Math.Clamp((1 - d) * 12, 0, 1);
                img[x, y] = new Rgba(1, 1, 1, a);
            }
        return img;
    }

    /// <summary>A pearly lit-sphere picture for the matcap shader.</summary>
    private static PixelImage PearlMatcap(int n)
    {
        var img = new PixelImage(n, n);
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.6f, 0.65f));
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // ny is flipped because rows count downwards while the normal's y points up.
                float nx = (x + 0.5f) / n * 2 - 1, ny = 1 - (y + 0.5f) / n * 2;
                float r2 = nx * nx + ny * ny;
                // Outside the circle there is no normal, since the root below would be NaN. A flat
                // colour fills the corners, so that filtering at the edge blends with a similar
                // tone.
                if (r2 > 1) { img[x, y] = new Rgba(0.8f, 0.78f, 0.9f); continue; }
                var nrm = new Vector3(nx, ny, MathF.Sqrt(1 - r2));
                // Half the light is ambient, so the shaded side stays at 0.5; full light gives
                // 1.05.
                float diff = MathF.Max(0, Vector3.Dot(nrm, light)) * 0.55f + 0.5f;
                // The light mirrored off the surface, compared with the view along +z; the high
                // power keeps the highlight small.
                float shine = MathF.Pow(MathF.Max(0, Vector3.Dot(Vector3.Reflect(-light, nrm), Vector3.UnitZ)), 24) * 0.6f;
                // Zero where the surface faces the viewer and 1 at the outline, where it mixes in
                // up to half of the pale blue.
                float rim = MathF.Pow(1 - nrm.Z, 2.5f);
                var c = Rgba.Lerp(new Rgba(0.78f, 0.74f, 0.9f), new Rgba(1f, 0.95f, 0.97f), diff);
                c = new Rgba(c.R + shine, c.G + shine, c.B + shine);
                c = Rgba.Lerp(c, new Rgba(0.75f, 0.9f, 1f), rim * 0.5f);
                // The added shine can lift a channel above 1, so the cap comes last.
                img[x, y] = new Rgba(MathF.Min(1, c.R), MathF.Min(1, c.G), MathF.Min(1, c.B));
            }
        return img;
    }
}

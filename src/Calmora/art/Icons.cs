/*
 * Paints a square icon for a toy name from code alone, with no image files. Paint is the entry: it
 * finds the category, lays down the optional tile in that category's colours, then switches on the
 * upper-cased name to one drawing method of the nested Draw, which works on the same Painter. Draw
 * places things in fractions of the icon and converts them to pixels, so one recipe serves many
 * sizes. Order matters in each recipe, because later fills cover earlier ones. Category lookup and
 * tile colours are public and can be used without painting.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Art;

/// <summary>
/// Picks the tile colours and the fallback motif. Tactile is both the zero value and the answer for
/// names that no set lists.
/// </summary>
public enum ToyCategory { Tactile, Games, Drawing, Calm }

/// <summary>
/// Small procedural icons for the menu tiles: a soft rounded backdrop in the toy's category colour and a
/// simple, recognisable picture of the toy on it. Unknown names get a pleasant motif for their category.
/// </summary>
public static class Icons
{
    /// <summary>Every toy name in catalogue order.</summary>
    public static readonly string[] Names =
    [
        "CUBETTI", "BOTTONE", "NINFEE", "VETRO", "LAVAGNA", "PELO", "BAMBOO", "PALLE", "QUINDICI", "NEWTON", "GEARS",
        "BILANCIA", "XILOFONO", "MARGHERITA", "TANGRAM", "LIBRO", "BOLLE", "TRIS", "MONETE", "SFERANEVE", "MANDALA",
        "PENDOLO", "GOMMOSE", "SPINNER", "ZEN", "PUFFER", "LAVALAMP", "BICCHIERE", "ACQUARIO", "FRECCETTE", "PISELLO",
        "CESTINISMO", "LABIRINTO", "SINGINGBOWL", "BUBBLEWRAP", "STRESSBALL", "SACCOBOXE", "MIRRORPAINT", "MAGICBALL",
        "SYNTH", "STRETCHBALL", "LOVELETTER", "FIDGETCUBE", "KALEIDO", "POTTERY", "BALLOONS", "ZIPPER", "SOUNDMAKER",
        "MATITA", "PINBALL", "DADI", "CAROTA", "TAGLIAERBA", "MINIGOLF", "SMOOTHINK", "SEQUIN", "PUZZLE", "SASSIZEN",
        "STELLE", "ROMPITRATTA", "TOOTHPASTE", "PINO", "TASTIERA", "PENCLICK", "GIREVO", "POOLTABLE", "MUSICPAD",
        "BREATH", "VASCADABAGNO",
    ];

    /// <summary>
    /// These three sets must hold upper-case names, because CategoryOf upper-cases its input and
    /// then compares exactly. They share no name, so the order in which they are tested does not
    /// affect the result. A toy added to Names but to none of them becomes Tactile.
    /// </summary>
    private static readonly HashSet<string> Games = ["QUINDICI", "TANGRAM", "TRIS", "DADI", "MINIGOLF", "PUZZLE", "POOLTABLE", "PINBALL",
        "GIREVO", "LABIRINTO", "FRECCETTE", "CESTINISMO", "MAGICBALL", "LOVELETTER", "LIBRO", "MONETE", "GEARS", "NEWTON", "PENDOLO",
        "SASSIZEN", "XILOFONO", "SYNTH", "MUSICPAD", "TASTIERA", "MARGHERITA", "ZEN"];
    private static readonly HashSet<string> Drawing = ["LAVAGNA", "MIRRORPAINT", "KALEIDO", "MANDALA", "SMOOTHINK", "MATITA"];
    private static readonly HashSet<string> Calm = ["NINFEE", "BAMBOO", "BOLLE", "SFERANEVE", "LAVALAMP", "ACQUARIO", "SINGINGBOWL",
        "BREATH", "VASCADABAGNO", "STELLE", "PINO"];

    /// <summary>
    /// Accepts any letter case and never fails on an unknown name, which simply comes out as
    /// Tactile; null throws.
    /// </summary>
    public static ToyCategory CategoryOf(string name)
    {
        // Invariant casing keeps the result independent of the user's culture. Under Turkish rules
        // a lower-case i would become a dotted capital and "pino" would no longer match "PINO".
        var n = name.ToUpperInvariant();
        return Games.Contains(n) ? ToyCategory.Games : Drawing.Contains(n) ? ToyCategory.Drawing
            : Calm.Contains(n) ? ToyCategory.Calm : ToyCategory.Tactile;
    }

    /// <summary>
    /// Gives the top and bottom of the tile's vertical gradient. The last arm serves Tactile and
    /// also any value outside the enum, so the switch does not throw.
    /// </summary>
    public static (Rgba top, Rgba bottom) TileColours(ToyCategory c) => c switch
    {
        ToyCategory.Games => (Rgba.FromHex(0xDCE6FB), Rgba.FromHex(0xC3D2F4)),
        ToyCategory.Drawing => (Rgba.FromHex(0xFBE3DA), Rgba.FromHex(0xF5CDC4)),
        ToyCategory.Calm => (Rgba.FromHex(0xDDF2EC), Rgba.FromHex(0xC3E6DC)),
        _ => (Rgba.FromHex(0xEDE3FA), Rgba.FromHex(0xDCCDF3)),
    };

    /// <summary>Paints the icon for <paramref name="name"/> (a catalogue name) at <paramref name="size"/> pixels square.</summary>
    public static PixelImage Paint(string name, int size = 96, bool backdrop = true)
    {
        var p = new Painter(size, size);
        var cat = CategoryOf(name);
        if (backdrop)
        {
            var (top, bottom) = TileColours(cat);
            // The tile covers 94% of the icon, so at 96 pixels it is about 90.2 wide and leaves a
            // margin of about 2.9 on each side.
            var tile = Shape.RoundedRect(p.Center, new Vector2(size * 0.94f), size * 0.22f);
            // The Art prefix is needed here and throughout Draw: inside Icons the bare name Paint
            // means the method, not the class that makes fills.
            p.Fill(tile, Art.Paint.Vertical(tile, top, bottom));
            p.Rim(tile, size * 0.05f, new Rgba(1, 1, 1, 0.6f), new Vector2(0, -1));
        }
        // Draw shares this painter, so the motif lands on top of the tile, or on the empty canvas
        // when backdrop is false.
        var d = new Draw(p, size);
        // Several toys share one picture. Where a method takes a flag or a name, it varies the
        // picture, and the name is passed upper-cased because the method compares it exactly. A
        // new toy needs a case here, otherwise it gets the fallback for its category.
        switch (name.ToUpperInvariant())
        {
            case "SPINNER": d.Spinner(); break;
            case "BUBBLEWRAP": d.BubbleWrap(); break;
            case "BOLLE": d.Bubbles(); break;
            case "ZIPPER": d.Zipper(); break;
            case "GIREVO": d.Cube(); break;
            case "STRESSBALL": case "STRETCHBALL": case "GOMMOSE": d.Ball(Palette.Coral); break;
            case "PALLE": d.Balls(); break;
            case "PUFFER": d.Puffer(); break;
            case "BALLOONS": d.Balloons(); break;
            case "DADI": d.Dice(); break;
            case "TRIS": d.TicTacToe(); break;
            case "QUINDICI": case "PUZZLE": d.Tiles(); break;
            case "STELLE": d.Stars(); break;
            case "LAVALAMP": d.LavaLamp(); break;
            case "ACQUARIO": d.Fish(); break;
            case "SEQUIN": d.Sequins(); break;
            case "CUBETTI": d.Blocks(); break;
            case "MAGICBALL": d.MagicBall(); break;
            case "LOVELETTER": d.Letter(); break;
            case "MARGHERITA": d.Daisy(); break;
            case "NEWTON": case "PENDOLO": d.Cradle(); break;
            case "BREATH": case "SINGINGBOWL": d.Breath(name.ToUpperInvariant() == "SINGINGBOWL"); break;
            case "NINFEE": d.LilyPad(); break;
            case "MATITA": case "LAVAGNA": case "SMOOTHINK": d.Pencil(); break;
            case "PINO": d.Tree(); break;
            case "CAROTA": d.Carrot(); break;
            case "TAGLIAERBA": case "PELO": d.Grass(name.ToUpperInvariant() == "PELO"); break;
            case "POOLTABLE": case "MINIGOLF": case "PINBALL": d.Pool(name.ToUpperInvariant()); break;
            case "SFERANEVE": d.SnowGlobe(); break;
            case "GEARS": d.Gear(); break;
            case "FRECCETTE": d.Target(); break;
            case "XILOFONO": case "TASTIERA": case "MUSICPAD": case "SYNTH": case "SOUNDMAKER": d.Keys(name.ToUpperInvariant()); break;
            case "MANDALA": case "KALEIDO": case "MIRRORPAINT": d.Mandala(); break;
            case "FIDGETCUBE": case "BOTTONE": case "PENCLICK": case "ROMPITRATTA": d.Button(); break;
            case "MONETE": d.Coins(); break;
            case "ZEN": case "SASSIZEN": d.Stones(); break;
            case "PISELLO": d.Pea(); break;
            case "VETRO": case "BICCHIERE": d.Glass(name.ToUpperInvariant() == "BICCHIERE"); break;
            case "BAMBOO": d.Bamboo(); break;
            case "VASCADABAGNO": d.Duck(); break;
            case "SACCOBOXE": d.PunchBag(); break;
            case "POTTERY": d.Vase(); break;
            case "TOOTHPASTE": d.Tube(); break;
            case "BILANCIA": d.Scale(); break;
            case "TANGRAM": d.Tangram(); break;
            case "LABIRINTO": d.Maze(); break;
            case "CESTINISMO": d.Basket(); break;
            case "LIBRO": d.Book(); break;
            default: d.Fallback(cat); break;
        }
        return p.Image;
    }

    /// <summary>Drawing helpers in unit coordinates (0..1 across the icon).</summary>
    private sealed class Draw(Painter p, int size)
    {
        /// <summary>
        /// Held as a float so that the fractions below scale without integer rounding.
        /// </summary>
        private readonly float s = size;
        /// <summary>
        /// Turns a point, or a width and height, from icon fractions into pixels, with y growing
        /// downwards. At size 96, V(0.5, 0.52) is (48, 49.92).
        /// </summary>
        private Vector2 V(float x, float y) => new(x * s, y * s);
        /// <summary>
        /// Scales a single length such as a radius or stroke width. Values that skip it, like a
        /// literal 1f, stay the same number of pixels at every icon size.
        /// </summary>
        private float L(float v) => v * s;

        public void Spinner()
        {
            var c = V(0.5f, 0.52f);
            Shape body = Shape.Circle(c, L(0.15f));
            for (int i = 0; i < 3; i++)
            {
                // Lobes sit 120° apart. Subtracting a quarter turn puts the first one straight up,
                // because y grows downwards and the sine of -90° is -1.
                float a = i * MathF.Tau / 3f - MathF.PI / 2f;
                var lobe = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * L(0.25f);
                // The smooth union melts each lobe into the hub, so the later Blob shades one
                // continuous body instead of four overlapping discs.
                body = body.SmoothUnion(Shape.Circle(lobe, L(0.16f)), L(0.09f));
            }
            p.Blob(body, Palette.Sky);
            for (int i = 0; i < 3; i++)
            {
                // Must stay the same angle and 0.25 distance as in the loop above, or the metal
                // discs slip off the centres of their lobes. They need a second loop because the
                // whole body has to be painted first.
                float a = i * MathF.Tau / 3f - MathF.PI / 2f;
                var lobe = Shape.Circle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * L(0.25f), L(0.09f));
                p.Fill(lobe, Art.Paint.Linear(lobe.Min, lobe.Max, Palette.Metal, Palette.MetalDark));
                p.Gloss(lobe, 0.6f);
            }
            var cap = Shape.Circle(c, L(0.08f));
            p.Blob(cap, Palette.Tint(Palette.Sky, 0.5f), shadow: false);
        }

        public void BubbleWrap()
        {
            var sheet = Shape.RoundedRect(V(0.5f, 0.5f), V(0.74f, 0.74f), L(0.06f));
            p.SoftShadow(sheet);
            p.Fill(sheet, new Rgba(0.93f, 0.97f, 1f, 0.85f));
            // Texture size follows the icon but never drops below 16 pixels: at 96 it is 24, and
            // the floor takes over under 64.
            var cell = Textures.BubbleWrapCell(Math.Max(16, (int)L(0.25f)));
            var popped = Textures.BubbleWrapCell(Math.Max(16, (int)L(0.25f)), popped: true);
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                {
                    // Three steps of 0.23 starting at 0.155 end at 0.845, which leaves the same
                    // 0.155 margin on both sides.
                    var at = V(0.155f + i * 0.23f, 0.155f + j * 0.23f);
                    // Dividing by the texture width makes every cell 0.23 wide whatever the floor
                    // above chose: at 96 the scale is 22.08 / 24 = 0.92. The popped cell is the
                    // middle one of the bottom row.
                    p.Draw(i == 1 && j == 2 ? popped : cell, at.X, at.Y, L(0.23f) / cell.Width);
                }
        }

        public void Bubbles()
        {
            // One texture is painted once and drawn at three scales. Draw places the image by its
            // top-left corner, not its centre.
            var b = Textures.SoapBubble(Math.Max(16, (int)L(0.6f)));
            p.Draw(b, L(0.12f), L(0.22f), L(0.5f) / b.Width);
            p.Draw(b, L(0.52f), L(0.14f), L(0.34f) / b.Width);
            p.Draw(b, L(0.6f), L(0.56f), L(0.24f) / b.Width);
            // Sits just inside the edge of the largest bubble, whose box starts at (0.12, 0.22)
            // and is 0.5 wide: its centre is (0.37, 0.47) and its radius 0.25.
            var rimA = Shape.Ring(V(0.37f, 0.47f), L(0.245f), L(0.012f));
            p.Fill(rimA, new Rgba(1, 1, 1, 0.35f));
        }

        public void Zipper()
        {
            var tape = Shape.RoundedRect(V(0.5f, 0.5f), V(0.5f, 0.84f), L(0.06f));
            p.SoftShadow(tape);
            // The lowest bit of the truncated sum flips each time x + y grows by 2, which gives
            // fine diagonal stripes. The blend is 0 or 0.5, and the step does not scale with the
            // icon.
            p.Fill(tape, Art.Paint.Func(q => Rgba.Lerp(Palette.Denim, Palette.Tint(Palette.Denim, 0.15f), ((int)(q.X / 2 + q.Y / 2) & 1) * 0.5f)));
            for (int k = 0; k < 9; k++)
            {
                float y = 0.16f + k * 0.075f;
                // Teeth above 0.42 are parted, and more so the higher they are. The first row at
                // 0.16 spreads by 0.26 × 0.55 = 0.143, the fourth at 0.385 by about 0.019, and
                // from the fifth at 0.46 the zip is closed.
                bool open = y < 0.42f;
                float spread = open ? (0.42f - y) * 0.55f : 0f;
                var l = Shape.RoundedRect(V(0.465f - spread, y), V(0.09f, 0.04f), L(0.012f));
                // Lowered by about half the 0.075 row pitch, so the right teeth fall between the
                // left ones and look interlocked.
                var r = Shape.RoundedRect(V(0.535f + spread, y + 0.037f), V(0.09f, 0.04f), L(0.012f));
                foreach (var t in new[] { l, r })
                {
                    p.Fill(t, Art.Paint.Linear(t.Min, t.Max, Palette.Gold, Palette.Shade(Palette.Gold, 0.3f)));
                    p.Gloss(t, 0.5f);
                }
            }
            // Spans 0.40 to 0.52 in height and is painted after the teeth, so it covers the 0.42
            // point where they begin to part.
            var slider = Shape.RoundedRect(V(0.5f, 0.46f), V(0.18f, 0.12f), L(0.04f));
            p.Blob(slider, Palette.Metal);
            // Subtracting the inner rectangle cuts a real slot, through which the tape stays
            // visible.
            var pull = Shape.RoundedRect(V(0.5f, 0.6f), V(0.09f, 0.2f), L(0.045f)).Subtract(Shape.RoundedRect(V(0.5f, 0.63f), V(0.035f, 0.09f), L(0.017f)));
            p.Blob(pull, Palette.Metal);
        }

        public void Cube()
        {
            // An isometric cube: top, left and right faces of 3×3 rounded stickers.
            var c = V(0.5f, 0.5f); float e = L(0.3f);
            // The three edge directions of an isometric cube, 120° apart on screen; 0.866 and 0.5
            // are the cosine and sine of 30°. Each has length e, so the hexagon of radius e below
            // matches the outline.
            var up = new Vector2(0, -e); var rt = new Vector2(e * 0.866f, e * 0.5f); var lt = new Vector2(-e * 0.866f, e * 0.5f);
            var hex = Shape.RegularPolygon(c, e * 1.02f, 6, 0, L(0.04f));
            p.SoftShadow(hex);
            p.Fill(hex, Palette.CubeBody);
            Rgba[] cols = [Palette.CubeWhite, Palette.CubeRed, Palette.CubeBlue];
            (Vector2 o, Vector2 a, Vector2 b)[] faces = [(c, -rt, -lt), (c, -rt, -up), (c, -lt, -up)];
            for (int f = 0; f < 3; f++)
            {
                // All three faces start at the centre corner c and run along two negated edges:
                // face 0 is the top, face 1 the left side and face 2 the right.
                var (o, a, b) = faces[f];
                for (int i = 0; i < 3; i++)
                    for (int j = 0; j < 3; j++)
                    {
                        // Maps face coordinates, 0 to 1 along each edge, to a skewed point on the
                        // icon, so the stickers follow the perspective without any rotation.
                        Vector2 P(float u, float v) => o + a * u + b * v;
                        // Insets each sticker within its third of the face: the first runs from
                        // 0.05 to 0.283, and the dark body shows between neighbours.
                        float m = 0.05f;
                        var quad = Shape.Polygon([P(i / 3f + m, j / 3f + m), P((i + 1) / 3f - m, j / 3f + m), P((i + 1) / 3f - m, (j + 1) / 3f - m), P(i / 3f + m, (j + 1) / 3f - m)]).Grow(-L(0.006f)).Grow(L(0.006f));
                        // The left face is darkened by 0.08 and the right by 0.16, which makes the
                        // flat hexagon read as a lit solid. The next line then recolours only the
                        // middle sticker of the top.
                        var col = f == 0 ? cols[0] : f == 1 ? Palette.Shade(cols[1], 0.08f) : Palette.Shade(cols[2], 0.16f);
                        if (f == 0 && i == 1 && j == 1) col = Palette.CubeYellow;
                        p.Fill(quad, col);
                    }
            }
            p.Sheen(hex, 0.3f, 0.2f, 0.12f);
        }

        public void Ball(Rgba col)
        {
            var b = Shape.Circle(V(0.5f, 0.52f), L(0.3f));
            p.Blob(b, col);
        }

        public void Balls()
        {
            Rgba[] cols = [Palette.Rose, Palette.Mint, Palette.Butter, Palette.Sky];
            Vector2[] at = [V(0.35f, 0.62f), V(0.63f, 0.64f), V(0.5f, 0.38f), V(0.72f, 0.36f)];
            // Colours and positions are paired by index, so both arrays must keep the same length
            // as the loop count. The fourth ball is smaller, and later balls cover earlier ones.
            for (int i = 0; i < 4; i++) p.Blob(Shape.Circle(at[i], L(i == 3 ? 0.11f : 0.16f)), cols[i]);
        }

        public void Puffer()
        {
            var c = V(0.5f, 0.5f);
            Shape body = Shape.Circle(c, L(0.22f));
            // Fourteen bumps are centred at 0.24, just outside the body radius of 0.22, so they
            // stick out to 0.30. The smooth union rounds the dips between them.
            for (int i = 0; i < 14; i++)
            {
                float a = i * MathF.Tau / 14f;
                body = body.SmoothUnion(Shape.Circle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * L(0.24f), L(0.06f)), L(0.03f));
            }
            p.Blob(body, Palette.Lavender);
        }

        public void Balloons()
        {
            (float x, float y, Rgba c)[] bs = [(0.36f, 0.36f, Palette.Rose), (0.62f, 0.32f, Palette.Sky), (0.5f, 0.5f, Palette.Butter)];
            foreach (var (x, y, c) in bs)
            {
                // The string starts at the bottom of the ellipse, whose vertical radius is 0.16,
                // and is painted first so the balloon covers its end. All strings meet at (0.5,
                // 0.9).
                p.Fill(Shape.Line(V(x, y + 0.16f), V(0.5f, 0.9f), L(0.012f)), Palette.SoftInk.WithAlpha(0.6f));
                var b = Shape.Ellipse(V(x, y), V(0.13f, 0.16f));
                p.Blob(b, c, shadow: false);
                p.Fill(Shape.RegularPolygon(V(x, y + 0.17f), L(0.025f), 3, 0), Palette.Shade(c, 0.15f));
            }
        }

        public void Dice()
        {
            // Here h is the full side in pixels and rot is in radians. An n of 5 gives five pips;
            // any other value gives the three-pip diagonal.
            void Die(Vector2 c, float h, int n, float rot)
            {
                var die = Shape.RoundedRect(c, new Vector2(h), h * 0.2f).Rotate(rot, c);
                p.Blob(die, Palette.Cream);
                int[][] pips = n == 5 ? [[-1, -1], [1, -1], [0, 0], [-1, 1], [1, 1]] : [[-1, -1], [0, 0], [1, 1]];
                float cs = MathF.Cos(rot), sn = MathF.Sin(rot);
                foreach (var pp in pips)
                {
                    var off = new Vector2(pp[0], pp[1]) * h * 0.26f;
                    // Turns the pip offset by the same angle as the body; without it the pips
                    // would stay upright on a tilted face. For a die of side 100, a corner pip
                    // starts at (26, 26) from the centre before the turn.
                    off = new Vector2(off.X * cs - off.Y * sn, off.X * sn + off.Y * cs);
                    p.Fill(Shape.Circle(c + off, h * 0.085f), Palette.Ink);
                }
            }
            Die(V(0.37f, 0.42f), L(0.34f), 5, -0.2f);
            Die(V(0.65f, 0.64f), L(0.3f), 3, 0.25f);
        }

        public void TicTacToe()
        {
            var ink = Palette.SoftInk;
            // Values 1 and 2 put the lines at 0.4 and 0.6, so the three cells in each direction
            // are centred at 0.3, 0.5 and 0.7. The marks below use those centres.
            for (int i = 1; i < 3; i++)
            {
                p.Fill(Shape.Line(V(0.2f + i * 0.2f, 0.2f), V(0.2f + i * 0.2f, 0.8f), L(0.03f)), ink);
                p.Fill(Shape.Line(V(0.2f, 0.2f + i * 0.2f), V(0.8f, 0.2f + i * 0.2f), L(0.03f)), ink);
            }
            p.Fill(Shape.Ring(V(0.3f, 0.3f), L(0.06f), L(0.03f)), Palette.Coral);
            p.Fill(Shape.Ring(V(0.7f, 0.7f), L(0.06f), L(0.03f)), Palette.Coral);
            foreach (var c in new[] { V(0.5f, 0.5f), V(0.7f, 0.3f) })
            {
                p.Fill(Shape.Line(c - V(0.06f, 0.06f), c + V(0.06f, 0.06f), L(0.03f)), Palette.Periwinkle);
                p.Fill(Shape.Line(c + V(-0.06f, 0.06f), c + V(0.06f, -0.06f), L(0.03f)), Palette.Periwinkle);
            }
        }

        public void Tiles()
        {
            var board = Shape.RoundedRect(V(0.5f, 0.5f), V(0.72f, 0.72f), L(0.07f));
            p.SoftShadow(board);
            p.Fill(board, Palette.WoodDark);
            for (int j = 0; j < 3; j++)
                for (int i = 0; i < 3; i++)
                {
                    // Leaves out the bottom-right tile, so the dark board shows through as the
                    // empty slot of a sliding puzzle.
                    if (i == 2 && j == 2) continue;
                    // Tiles are 0.19 wide on a pitch of 0.21, which leaves a groove of 0.02
                    // between them.
                    var t = Shape.RoundedRect(V(0.29f + i * 0.21f, 0.29f + j * 0.21f), V(0.19f, 0.19f), L(0.035f));
                    p.Fill(t, Art.Paint.Linear(t.Min, t.Max, Palette.WoodLight, Palette.WoodMid));
                    p.RimLight(t, L(0.02f), 0.5f);
                    p.Fill(Shape.Circle(t.Center, L(0.025f)), Palette.WoodDark.WithAlpha(0.7f));
                }
        }

        public void Stars()
        {
            // Covers most of the category tile with a night sky of its own. The gradient points
            // 0.1 and 0.9 are the top and bottom edges of this panel and should move with its
            // height.
            p.Fill(Shape.RoundedRect(V(0.5f, 0.5f), V(0.8f, 0.8f), L(0.16f)), Art.Paint.Linear(V(0, 0.1f), V(0, 0.9f), Palette.NightTop, Palette.NightBottom));
            var big = Shape.Star(V(0.45f, 0.5f), L(0.22f), L(0.1f), 5, 0.1f, L(0.02f));
            // A shadow with no offset and a light colour acts as an even glow around the star. It
            // has to come before the star's own fill.
            p.Shadow(big, Vector2.Zero, L(0.08f), Palette.Butter.WithAlpha(0.5f));
            p.Fill(big, Art.Paint.Linear(big.Min, big.Max, Palette.Tint(Palette.Butter, 0.4f), Palette.Butter));
            p.Fill(Shape.Star(V(0.74f, 0.28f), L(0.07f), L(0.03f), 5, -0.2f), Palette.Tint(Palette.Butter, 0.3f));
            p.Fill(Shape.Star(V(0.72f, 0.72f), L(0.05f), L(0.022f), 4, 0f), Palette.Cream);
        }

        public void LavaLamp()
        {
            var glass = Shape.Polygon([V(0.42f, 0.2f), V(0.58f, 0.2f), V(0.66f, 0.68f), V(0.34f, 0.68f)]).Grow(L(0.02f));
            p.SoftShadow(glass);
            p.Fill(glass, Art.Paint.Vertical(glass, Palette.Tint(Palette.Lavender, 0.2f), Palette.Periwinkle));
            var blobs = Shape.Circle(V(0.5f, 0.55f), L(0.09f)).SmoothUnion(Shape.Circle(V(0.47f, 0.38f), L(0.05f)), L(0.04f));
            // Clipping to the glass keeps the wax from spilling past the tapering sides.
            p.Fill(blobs.Intersect(glass), Palette.Coral);
            p.Fill(Shape.Circle(V(0.54f, 0.28f), L(0.035f)), Palette.Coral);
            p.Sheen(glass, 0.3f, 0.15f, 0.25f, -1.4f);
            var foot = Shape.Polygon([V(0.34f, 0.7f), V(0.66f, 0.7f), V(0.72f, 0.86f), V(0.28f, 0.86f)]).Grow(L(0.015f));
            p.Blob(foot, Palette.Metal, shadow: false);
            // Painted late so that it overlaps the top of the glass, as the foot does at the
            // bottom, and neither joint shows a gap.
            p.Blob(Shape.RoundedRect(V(0.5f, 0.17f), V(0.18f, 0.07f), L(0.025f)), Palette.Metal, shadow: false);
        }

        public void Fish()
        {
            p.Fill(Shape.RoundedRect(V(0.5f, 0.5f), V(0.8f, 0.8f), L(0.16f)), Art.Paint.Linear(V(0, 0.1f), V(0, 0.9f), Palette.Tint(Palette.Water, 0.3f), Palette.Shade(Palette.Water, 0.1f)));
            var body = Shape.Ellipse(V(0.46f, 0.5f), V(0.2f, 0.13f));
            var tail = Shape.Polygon([V(0.62f, 0.5f), V(0.8f, 0.36f), V(0.76f, 0.5f), V(0.8f, 0.64f)]).Grow(L(0.01f));
            // The tail starts at 0.62, inside the body's right edge at 0.66, so the two merge into
            // one silhouette with a softened joint.
            var fish = body.SmoothUnion(tail, L(0.03f));
            p.Blob(fish, Palette.Peach);
            p.Fill(Shape.Circle(V(0.36f, 0.47f), L(0.025f)), Palette.Ink);
            foreach (var (x, y, r) in new[] { (0.3f, 0.28f, 0.03f), (0.24f, 0.2f, 0.02f), (0.66f, 0.8f, 0.02f) })
                p.Stroke(Shape.Circle(V(x, y), L(r)), L(0.01f), new Rgba(1, 1, 1, 0.7f));
        }

        public void Sequins()
        {
            var img = Textures.Sequin(Math.Max(12, (int)L(0.2f)), Palette.Lavender);
            var gold = Textures.Sequin(Math.Max(12, (int)L(0.2f)), Palette.Gold);
            for (int j = 0; j < 5; j++)
                for (int i = 0; i < 5; i++)
                {
                    // Odd rows shift by half the 0.15 pitch. Sequins are drawn 0.18 wide on steps
                    // of 0.15 and 0.14, so they overlap like scales, each over its predecessors.
                    float x = 0.14f + i * 0.15f + (j % 2) * 0.075f, y = 0.14f + j * 0.14f;
                    // Only the last sequin of a shifted row is dropped: it would start at 0.74 +
                    // 0.075 = 0.815 and stick out on the right.
                    if (x > 0.8f) continue;
                    // A fixed rule instead of chance, so the icon is the same each time. In row 2
                    // only i = 2 passes, since 6 % 5 = 1 while i = 3 gives 2; the first two
                    // columns are never gold.
                    bool flipped = (i + j * 2) % 5 < 2 && i > 1;
                    p.Draw(flipped ? gold : img, L(x), L(y), L(0.18f) / img.Width);
                }
        }

        public void Blocks()
        {
            var wood = Textures.Wood(64, 3);
            void Block(Vector2 c, float w, float h, float rot)
            {
                var b = Shape.RoundedRect(c, new Vector2(w, h), L(0.025f)).Rotate(rot, c);
                p.SoftShadow(b);
                // The grain is looked up from q alone, without the block's rotation, so it does
                // not turn with a tilted block. The remainder keeps the lookup inside the 64-pixel
                // texture and first wraps at 63 / 0.6 = 105.
                p.Fill(b, Art.Paint.Func(q => Painter.Sample(wood, (q.X * 0.6f) % 63, (q.Y * 0.6f) % 63)));
                p.InnerShade(b, L(0.05f), 0.25f); p.RimLight(b, L(0.02f), 0.4f);
            }
            // The base spans 0.62 to 0.78 in height, and the left block above it ends at 0.61, so
            // moving one means moving the other.
            Block(V(0.5f, 0.7f), L(0.5f), L(0.16f), 0f);
            Block(V(0.38f, 0.46f), L(0.2f), L(0.3f), 0f);
            Block(V(0.64f, 0.48f), L(0.2f), L(0.2f), 0.2f);
        }

        public void MagicBall()
        {
            var b = Shape.Circle(V(0.5f, 0.52f), L(0.32f));
            p.Blob(b, Rgba.FromHex(0x4A4E6A));
            var win = Shape.Circle(V(0.5f, 0.54f), L(0.13f));
            p.Fill(win, Rgba.FromHex(0x2E3152));
            // The same three-sided shape as the balloon knots, turned by half a circle. Its radius
            // of 0.09 keeps it within the 0.13 window.
            p.Fill(Shape.RegularPolygon(V(0.5f, 0.55f), L(0.09f), 3, MathF.PI), Palette.Sky);
        }

        public void Letter()
        {
            var env = Shape.RoundedRect(V(0.5f, 0.54f), V(0.66f, 0.44f), L(0.04f));
            p.SoftShadow(env);
            p.Fill(env, Palette.Cream);
            p.Fill(Shape.Polygon([V(0.18f, 0.34f), V(0.82f, 0.34f), V(0.5f, 0.58f)]).Grow(L(0.008f)), Palette.Shade(Palette.Cream, 0.06f));
            // The seal is centred near the flap's tip at 0.58 and painted last, so it covers the
            // point.
            p.Blob(Shape.Heart(V(0.5f, 0.56f), L(0.16f)), Palette.Rose, shadow: false);
        }

        public void Daisy()
        {
            var c = V(0.5f, 0.5f);
            // Painted before the petals so that they hide its upper end.
            p.Fill(Shape.Line(V(0.5f, 0.6f), V(0.46f, 0.92f), L(0.035f)), Palette.GrassDark);
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.Tau / 12f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // Petals start at 0.08 from the centre, inside the 0.1 button painted last, so
                // their inner ends are hidden.
                var petal = Shape.Capsule(c + dir * L(0.08f), c + dir * L(0.27f), L(0.055f));
                p.Fill(petal, Art.Paint.Linear(c, c + dir * L(0.3f), Palette.Shade(Palette.Cream, 0.08f), Rgba.White));
                // A thin outline, one pixel at every size, separates overlapping petals that would
                // otherwise merge into white.
                p.Stroke(petal, 1f, Palette.Shade(Palette.Cream, 0.15f).WithAlpha(0.6f));
            }
            p.Blob(Shape.Circle(c, L(0.1f)), Palette.Butter, shadow: false);
        }

        public void Cradle()
        {
            p.Fill(Shape.Line(V(0.16f, 0.2f), V(0.84f, 0.2f), L(0.03f)), Palette.MetalDark);
            for (int i = 0; i < 5; i++)
            {
                // The 0.12 spacing is twice the ball radius, so resting balls just touch. The
                // first is pulled out by 0.12 and raised by 0.03, to (0.14, 0.63), while its
                // string still hangs from x = 0.26.
                float x = 0.26f + i * 0.12f; float swing = i == 0 ? -0.12f : 0f;
                var ball = V(x + swing, 0.66f - (i == 0 ? 0.03f : 0f));
                p.Fill(Shape.Line(V(x, 0.2f), ball, L(0.008f)), Palette.SoftInk);
                p.Blob(Shape.Circle(ball, L(0.06f)), Palette.Metal, shadow: i != 0);
            }
        }

        public void Breath(bool bowl)
        {
            if (bowl)
            {
                // The rectangle begins at 0.42, the height of the circle's centre, so only the
                // lower half remains as the bowl.
                var b = Shape.Circle(V(0.5f, 0.42f), L(0.3f)).Intersect(Shape.RoundedRect(V(0.5f, 0.62f), V(0.7f, 0.4f), 0));
                p.Blob(b, Palette.Gold);
                p.Fill(Shape.Ellipse(V(0.5f, 0.44f), V(0.3f, 0.05f)), Palette.Shade(Palette.Gold, 0.3f));
                // Sound rings of radius 0.36 and 0.42, cut to the part above 0.3 so that only arcs
                // over the bowl appear. The outer one has half the opacity: 0.6 / 2 = 0.3.
                for (int i = 1; i <= 2; i++) p.Stroke(Shape.Circle(V(0.5f, 0.4f), L(0.3f + i * 0.06f)).Intersect(Shape.RoundedRect(V(0.5f, 0.15f), V(1, 0.3f), 0)), L(0.012f), new Rgba(1, 1, 1, 0.6f / i));
                return;
            }
            // Counts down so the largest disc goes first: radii 0.355, 0.27 and 0.185. The other
            // way round, each disc would veil the smaller ones.
            for (int i = 3; i >= 1; i--)
                p.Fill(Shape.Circle(V(0.5f, 0.5f), L(0.1f + i * 0.085f)), Palette.Tint(Palette.Mint, 0.15f * i).WithAlpha(0.6f));
            p.Blob(Shape.Circle(V(0.5f, 0.5f), L(0.14f)), Palette.Mint, shadow: false);
        }

        public void LilyPad()
        {
            p.Fill(Shape.RoundedRect(V(0.5f, 0.5f), V(0.8f, 0.8f), L(0.16f)), Palette.Water);
            // The notch runs from the pad's centre to x = 0.75, past the pad's edge at 0.70, so
            // the cut is open at the rim.
            var pad = Shape.Circle(V(0.45f, 0.55f), L(0.25f)).Subtract(Shape.Polygon([V(0.45f, 0.55f), V(0.75f, 0.48f), V(0.75f, 0.7f)]));
            p.Blob(pad, Palette.Sage, glossy: false);
            var c = V(0.6f, 0.42f);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.Tau / 8f;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                p.Fill(Shape.Capsule(c, c + dir * L(0.1f), L(0.04f)), Palette.Tint(Palette.Rose, 0.3f));
            }
            p.Fill(Shape.Circle(c, L(0.04f)), Palette.Butter);
        }

        public void Pencil()
        {
            // The point is at a, lower left, and the rubber at b, upper right. The parts are
            // placed along this line, so moving either end moves the whole pencil.
            var a = V(0.24f, 0.76f); var b = V(0.74f, 0.26f);
            var body = Shape.Line(a + (b - a) * 0.18f, b, L(0.13f));
            p.SoftShadow(body);
            p.Fill(body, Palette.Butter);
            p.Fill(Shape.Line(a + (b - a) * 0.18f, b, L(0.045f)), Palette.Shade(Palette.Butter, 0.1f));
            // Unit vectors along the pencil and across it; n gives the corners of the tip their
            // width.
            var dir = Vector2.Normalize(b - a); var n = new Vector2(-dir.Y, dir.X);
            // The wood starts at 20% of the length while the body starts at 18%, and this small
            // overlap hides the seam. Its half width of 0.065 matches the body's 0.13.
            var tipBase = a + (b - a) * 0.2f;
            p.Fill(Shape.Polygon([tipBase + n * L(0.065f), tipBase - n * L(0.065f), a]).Grow(L(0.004f)), Palette.WoodLight);
            // The lead takes the last 45% of the cone. Its half width of 0.03 is close to 0.45 ×
            // 0.065, so its sides line up with the wood.
            p.Fill(Shape.Polygon([a + (tipBase - a) * 0.45f + n * L(0.03f), a + (tipBase - a) * 0.45f - n * L(0.03f), a]), Palette.Ink);
            p.Fill(Shape.Line(b - dir * L(0.04f), b + dir * L(0.02f), L(0.13f)), Palette.Rose);
        }

        public void Tree()
        {
            p.Fill(Shape.RoundedRect(V(0.5f, 0.84f), V(0.08f, 0.12f), L(0.01f)), Palette.WoodDark);
            for (int i = 0; i < 3; i++)
            {
                // Each tier is lower and wider than the one before. Tiers reach 0.14 above and
                // below y, so the second one's peak at 0.31 overlaps the first one's base at 0.42
                // and no gap shows.
                float y = 0.28f + i * 0.17f, w = 0.2f + i * 0.08f;
                var tier = Shape.Polygon([V(0.5f, y - 0.14f), V(0.5f + w, y + 0.14f), V(0.5f - w, y + 0.14f)]).Grow(L(0.02f));
                p.Blob(tier, Palette.GrassDark, glossy: false, shadow: i == 2);
            }
            (float x, float y, Rgba c)[] baubles = [(0.42f, 0.42f, Palette.Rose), (0.6f, 0.58f, Palette.Sky), (0.38f, 0.7f, Palette.Butter), (0.64f, 0.76f, Palette.Lavender)];
            foreach (var (x, y, c) in baubles) p.Blob(Shape.Circle(V(x, y), L(0.04f)), c, shadow: false);
            p.Fill(Shape.Star(V(0.5f, 0.13f), L(0.07f), L(0.03f)), Palette.Butter);
        }

        public void Carrot()
        {
            var body = Shape.Polygon([V(0.34f, 0.36f), V(0.52f, 0.3f), V(0.72f, 0.8f)]).Grow(L(0.05f));
            p.Blob(body, Palette.Coral, glossy: false);
            // Each crease moves 0.04 right and 0.1 down, following the slant of the carrot.
            for (int i = 0; i < 3; i++) p.Fill(Shape.Line(V(0.42f + i * 0.04f, 0.46f + i * 0.1f), V(0.5f + i * 0.04f, 0.44f + i * 0.1f), L(0.012f)), Palette.Shade(Palette.Coral, 0.2f));
            for (int i = -1; i <= 1; i++) p.Fill(Shape.Capsule(V(0.42f, 0.28f), V(0.36f + i * 0.1f, 0.1f), L(0.03f)), Palette.Grass);
        }

        public void Grass(bool fur)
        {
            var img = fur ? Textures.FurStrands(64, 64, Palette.Fur, 40) : Textures.GrassBlades(128, 64, 6);
            p.Fill(Shape.RoundedRect(V(0.5f, 0.82f), V(0.8f, 0.14f), L(0.05f)), fur ? Palette.Shade(Palette.Fur, 0.2f) : Palette.GrassDark);
            // Fits the texture to 0.72 of the icon's width; the height follows from its
            // proportions and so differs between fur and grass.
            float sc = L(0.72f) / img.Width;
            // Measured up from the bottom, so the roots rest on the strip whatever the height. The
            // second copy is 0.04 further right and lower, which thickens the tuft.
            for (int k = 0; k < 2; k++) p.Draw(img, L(0.12f + k * 0.04f), L(0.84f) - img.Height * sc - L(0.02f) + k * L(0.04f), sc);
        }

        /// <summary>
        /// Expects an upper-case name; anything except PINBALL and MINIGOLF is drawn as a billiard
        /// table.
        /// </summary>
        public void Pool(string which)
        {
            var felt = which == "PINBALL" ? Palette.Periwinkle : which == "MINIGOLF" ? Palette.Grass : Palette.Felt;
            var table = Shape.RoundedRect(V(0.5f, 0.5f), V(0.66f, 0.8f), L(0.08f));
            p.SoftShadow(table);
            p.Fill(table, which == "PINBALL" ? Palette.Lavender : Palette.WoodMid);
            // Smaller than the table by 0.12 each way, which leaves a rail 0.06 wide on every
            // side.
            var inner = Shape.RoundedRect(V(0.5f, 0.5f), V(0.54f, 0.68f), L(0.04f));
            p.Fill(inner, Art.Paint.Radial(V(0.5f, 0.45f), L(0.45f), Palette.Tint(felt, 0.1f), Palette.Shade(felt, 0.1f)));
            if (which == "MINIGOLF") { p.Fill(Shape.Circle(V(0.5f, 0.3f), L(0.045f)), Palette.Ink); p.Fill(Shape.Line(V(0.5f, 0.3f), V(0.5f, 0.14f), L(0.012f)), Palette.Cream); p.Fill(Shape.Polygon([V(0.5f, 0.14f), V(0.62f, 0.18f), V(0.5f, 0.22f)]), Palette.Coral); }
            else if (which == "PINBALL") { p.Blob(Shape.Circle(V(0.42f, 0.36f), L(0.07f)), Palette.Coral, shadow: false); p.Blob(Shape.Circle(V(0.6f, 0.46f), L(0.06f)), Palette.Butter, shadow: false); p.Fill(Shape.Capsule(V(0.34f, 0.72f), V(0.46f, 0.77f), L(0.025f)), Palette.Cream); p.Fill(Shape.Capsule(V(0.66f, 0.72f), V(0.54f, 0.77f), L(0.025f)), Palette.Cream); }
            else
            {
                foreach (var c in new[] { V(0.26f, 0.19f), V(0.74f, 0.19f), V(0.26f, 0.81f), V(0.74f, 0.81f) }) p.Fill(Shape.Circle(c, L(0.04f)), Palette.Ink);
                p.Blob(Shape.Circle(V(0.44f, 0.5f), L(0.05f)), Palette.Cream, shadow: false); p.Blob(Shape.Circle(V(0.56f, 0.42f), L(0.05f)), Palette.Coral, shadow: false);
            }
        }

        public void SnowGlobe()
        {
            p.Blob(Shape.RoundedRect(V(0.5f, 0.8f), V(0.5f, 0.14f), L(0.05f)), Palette.WoodMid, glossy: false);
            var g = Shape.Circle(V(0.5f, 0.46f), L(0.3f));
            p.Fill(g, Art.Paint.Vertical(g, Palette.Tint(Palette.Sky, 0.4f), Palette.Sky));
            // The snow ellipse is clipped to the globe, so it follows the curve of the glass.
            p.Fill(Shape.Ellipse(V(0.5f, 0.72f), V(0.24f, 0.08f)).Intersect(g), Palette.Cream);
            p.Fill(Shape.Polygon([V(0.5f, 0.4f), V(0.6f, 0.66f), V(0.4f, 0.66f)]).Grow(L(0.01f)), Palette.GrassDark);
            // The fixed seed repeats the same flakes on each call, so repeated paintings match.
            // Changing the number or order of draws moves the flakes.
            var r = new Random(3);
            for (int i = 0; i < 14; i++) p.Fill(Shape.Circle(V(0.28f + (float)r.NextDouble() * 0.44f, 0.24f + (float)r.NextDouble() * 0.4f), L(0.012f)), Rgba.White);
            p.Gloss(g, 0.6f); p.RimLight(g, L(0.03f), 0.6f);
        }

        public void Gear()
        {
            // Teeth are squares of side 0.3r centred at 0.85r, so they start inside the 0.8r disc
            // and reach out to r, the gear's full radius.
            Shape Cog(Vector2 c, float r, int teeth, float rot)
            {
                Shape g = Shape.Circle(c, r * 0.8f);
                for (int i = 0; i < teeth; i++)
                {
                    float a = rot + i * MathF.Tau / teeth;
                    // Each tooth is turned about its own centre by its angle on the wheel, so it
                    // points outwards.
                    g = g.Union(Shape.RoundedRect(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.85f, new Vector2(r * 0.3f), r * 0.08f).Rotate(a, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.85f));
                }
                // The axle hole is cut after the unions and stays a real opening.
                return g.Subtract(Shape.Circle(c, r * 0.25f));
            }
            // The two centres are about 0.375 apart and the radii add up to 0.37, so the teeth
            // nearly meet. Changing a radius means moving a centre too.
            p.Blob(Cog(V(0.4f, 0.42f), L(0.22f), 10, 0f), Palette.Butter);
            p.Blob(Cog(V(0.67f, 0.68f), L(0.15f), 8, 0.2f), Palette.Mint);
        }

        public void Target()
        {
            var c = V(0.5f, 0.5f);
            p.SoftShadow(Shape.Circle(c, L(0.34f)));
            // Paints from the outer ring inwards, since each disc covers the middle of the last.
            // Even steps are cream and odd ones coral, which makes the bullseye coral.
            for (int i = 4; i >= 1; i--) p.Fill(Shape.Circle(c, L(0.085f * i)), i % 2 == 0 ? Palette.Cream : Palette.Coral);
            p.Fill(Shape.Line(V(0.52f, 0.48f), V(0.78f, 0.22f), L(0.025f)), Palette.Ink);
            p.Fill(Shape.Polygon([V(0.74f, 0.18f), V(0.86f, 0.14f), V(0.82f, 0.26f)]), Palette.Sky);
        }

        public void Keys(string which)
        {
            // The xylophone has six bars, the other instruments five keys. Either way the row
            // fills 0.18 to 0.82, because the pitch below is 0.64 / n.
            int n = which == "XILOFONO" ? 6 : 5;
            for (int i = 0; i < n; i++)
            {
                float w = 0.64f / n;
                // Bars shrink from 0.6 to 0.3 across the row but share a centre line, so they
                // taper at both ends.
                float h = which == "XILOFONO" ? 0.6f - i * 0.06f : 0.5f;
                var key = Shape.RoundedRect(V(0.18f + w * (i + 0.5f), 0.5f), V(w * 0.82f, h), L(0.03f));
                // The remainder keeps the index valid for any non-empty palette. The different
                // strides, 2 and 3, give the two instruments different colour sequences.
                var col = which == "XILOFONO" ? Palette.Accents[(i * 2) % Palette.Accents.Length] : which == "MUSICPAD" ? Palette.Accents[(i * 3) % Palette.Accents.Length] : Palette.Cream;
                p.Blob(key, col, glossy: which != "TASTIERA");
            }
            // Adds three dark keys over the joints between the five light ones, as 0.128 is 0.64 /
            // 5. Skipping i = 1 leaves the uneven gap of a piano keyboard. Their tops line up at
            // 0.25.
            if (which is "TASTIERA" or "SYNTH" or "SOUNDMAKER")
                for (int i = 0; i < 4; i++)
                    if (i != 1) p.Fill(Shape.RoundedRect(V(0.18f + 0.128f * (i + 1), 0.38f), V(0.07f, 0.26f), L(0.015f)), Palette.Ink);
        }

        public void Mandala()
        {
            var c = V(0.5f, 0.5f);
            for (int ring = 0; ring < 3; ring++)
            {
                // Rings go from outside in, with 6, 8 and 10 petals and radii of 0.3, 0.21 and
                // 0.12, so the smaller rings stay on top.
                int petals = 6 + ring * 2; float r = L(0.3f - ring * 0.09f);
                var col = Palette.Accents[(ring * 3 + 1) % Palette.Accents.Length];
                for (int i = 0; i < petals; i++)
                {
                    // The extra 0.3 radians per ring keeps the petals of neighbouring rings from
                    // lining up.
                    float a = i * MathF.Tau / petals + ring * 0.3f;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // A petal is centred at 0.6r with a half length of 0.45r, so it runs from
                    // 0.15r to 1.05r. Turning it by its own angle points it away from the centre.
                    p.Fill(Shape.Ellipse(c + dir * r * 0.6f, new Vector2(r * 0.45f, r * 0.18f)).Rotate(a, c + dir * r * 0.6f), col.WithAlpha(0.85f));
                }
            }
            p.Blob(Shape.Circle(c, L(0.06f)), Palette.Butter, shadow: false);
        }

        public void Button()
        {
            var b = Shape.RoundedRect(V(0.5f, 0.52f), V(0.6f, 0.6f), L(0.14f));
            p.Blob(b, Palette.Periwinkle, glossy: false);
            var top = Shape.Circle(V(0.5f, 0.5f), L(0.17f));
            // The button's shadow is drawn by hand with its own offset and softness, so the Blob
            // after it turns its shadow off; otherwise there would be two.
            p.Shadow(top, V(0, 0.02f), L(0.03f));
            p.Blob(top, Palette.Rose, shadow: false);
        }

        public void Coins()
        {
            for (int i = 0; i < 3; i++)
            {
                // Each coin is further right and higher than the last and covers part of it, so
                // the loop order makes the stack.
                var c = Shape.Circle(V(0.38f + i * 0.12f, 0.62f - i * 0.1f), L(0.17f));
                p.Blob(c, Palette.Gold);
                p.Stroke(Shape.Circle(c.Center, L(0.12f)), L(0.012f), Palette.Shade(Palette.Gold, 0.25f));
            }
        }

        public void Stones()
        {
            p.Blob(Shape.Ellipse(V(0.5f, 0.76f), V(0.26f, 0.09f)), Palette.Stone, glossy: false);
            p.Blob(Shape.Ellipse(V(0.5f, 0.58f), V(0.19f, 0.08f)), Palette.Tint(Palette.Stone, 0.2f), glossy: false);
            p.Blob(Shape.Ellipse(V(0.5f, 0.43f), V(0.13f, 0.07f)), Palette.Shade(Palette.Stone, 0.1f), glossy: false);
            // The stones are stacked by arithmetic: centre plus or minus vertical radius makes
            // this one end at 0.36, where the third begins. Resizing one means shifting those
            // above it.
            p.Blob(Shape.Ellipse(V(0.5f, 0.31f), V(0.08f, 0.05f)), Palette.Tint(Palette.Stone, 0.3f), glossy: false);
        }

        public void Pea()
        {
            var pod = Shape.Ellipse(V(0.5f, 0.5f), V(0.36f, 0.14f)).Rotate(-0.5f, V(0.5f, 0.5f));
            p.Blob(pod, Palette.Sage, glossy: false);
            for (int i = -1; i <= 1; i++)
            {
                // Peas lie along the same -0.5 radian axis as the pod, so both angles must change
                // together. At 0.17 apart with a radius of 0.08, they leave a gap of 0.01.
                var c = V(0.5f, 0.5f) + new Vector2(MathF.Cos(-0.5f), MathF.Sin(-0.5f)) * L(0.17f) * i;
                p.Blob(Shape.Circle(c, L(0.08f)), Palette.Grass, shadow: false);
            }
        }

        public void Glass(bool tumbler)
        {
            if (tumbler)
            {
                var g = Shape.Polygon([V(0.3f, 0.2f), V(0.7f, 0.2f), V(0.64f, 0.82f), V(0.36f, 0.82f)]).Grow(L(0.02f));
                p.SoftShadow(g);
                p.Fill(g, new Rgba(0.9f, 0.96f, 1f, 0.55f));
                // The rectangle starts at 0.48, which sets the water line, and the intersection
                // gives the water the sloping sides of the glass.
                p.Fill(g.Intersect(Shape.RoundedRect(V(0.5f, 0.7f), V(1f, 0.44f), 0)), Palette.Water.WithAlpha(0.8f));
                p.Sheen(g, 0.25f, 0.12f, 0.45f, -1.45f);
                p.Stroke(g, L(0.015f), new Rgba(1, 1, 1, 0.8f));
                return;
            }
            var pane = Shape.RoundedRect(V(0.5f, 0.5f), V(0.62f, 0.68f), L(0.04f));
            p.SoftShadow(pane);
            p.Fill(pane, Art.Paint.Linear(pane.Min, pane.Max, new Rgba(0.88f, 0.95f, 1f, 0.9f), new Rgba(0.7f, 0.84f, 0.94f, 0.9f)));
            p.Sheen(pane, 0.3f, 0.14f, 0.5f);
            var hit = V(0.56f, 0.46f);
            for (int i = 0; i < 7; i++)
            {
                // Seven cracks spread evenly, turned by 0.3 radians so that none is exactly
                // horizontal. Their lengths cycle through 0.14, 0.19 and 0.24.
                float a = i * MathF.Tau / 7f + 0.3f;
                p.Fill(Shape.Line(hit, hit + new Vector2(MathF.Cos(a), MathF.Sin(a)) * L(0.14f + (i % 3) * 0.05f), L(0.01f)), new Rgba(1, 1, 1, 0.9f));
            }
            p.Stroke(Shape.Circle(hit, L(0.06f)), L(0.008f), new Rgba(1, 1, 1, 0.8f));
        }

        public void Bamboo()
        {
            for (int i = 0; i < 3; i++)
            {
                float x = 0.3f + i * 0.2f, top = 0.16f + i * 0.08f;
                // The stalk runs from top to 0.86, so its centre is their mean and its height
                // their difference: the first has top 0.16, centre 0.51 and height 0.7.
                var stalk = Shape.RoundedRect(V(x, (top + 0.86f) / 2), V(0.11f, 0.86f - top), L(0.03f));
                p.Blob(stalk, Palette.Sage, glossy: false);
                // Nodes start 0.18 below the top and repeat every 0.2. The tallest stalk gets them
                // at 0.34, 0.54 and 0.74, the shortest only at 0.50 and 0.70.
                for (float y = top + 0.18f; y < 0.84f; y += 0.2f) p.Fill(Shape.Line(V(x - 0.055f, y), V(x + 0.055f, y), L(0.018f)), Palette.Shade(Palette.Sage, 0.25f));
            }
            p.Fill(Shape.Ellipse(V(0.72f, 0.2f), V(0.1f, 0.035f)).Rotate(-0.5f, V(0.72f, 0.2f)), Palette.Grass);
        }

        public void Duck()
        {
            p.Fill(Shape.RoundedRect(V(0.5f, 0.76f), V(0.8f, 0.22f), L(0.06f)), Palette.Water.WithAlpha(0.8f));
            // Head and body are joined smoothly before painting, so the neck is one soft curve
            // with a single shading. The beak and eye come later, on top.
            var body = Shape.Ellipse(V(0.52f, 0.6f), V(0.26f, 0.15f)).SmoothUnion(Shape.Circle(V(0.38f, 0.38f), L(0.13f)), L(0.06f));
            p.Blob(body, Palette.Butter);
            p.Fill(Shape.Ellipse(V(0.22f, 0.42f), V(0.08f, 0.035f)), Palette.Coral);
            p.Fill(Shape.Circle(V(0.34f, 0.35f), L(0.022f)), Palette.Ink);
        }

        public void PunchBag()
        {
            p.Fill(Shape.Line(V(0.5f, 0.06f), V(0.5f, 0.2f), L(0.02f)), Palette.MetalDark);
            var bag = Shape.RoundedRect(V(0.5f, 0.52f), V(0.36f, 0.62f), L(0.16f));
            p.Blob(bag, Palette.Coral);
            // The bands are 0.37 wide against the bag's 0.36, so they cover its edges completely.
            p.Fill(Shape.RoundedRect(V(0.5f, 0.34f), V(0.37f, 0.04f), L(0.01f)), Palette.Shade(Palette.Coral, 0.25f));
            p.Fill(Shape.RoundedRect(V(0.5f, 0.72f), V(0.37f, 0.04f), L(0.01f)), Palette.Shade(Palette.Coral, 0.25f));
        }

        public void Vase()
        {
            p.Fill(Shape.Ellipse(V(0.5f, 0.84f), V(0.34f, 0.07f)), Palette.MetalDark);
            // The neck blends softly into the belly, while the lip is added with a plain union and
            // keeps a sharp edge.
            var vase = Shape.Circle(V(0.5f, 0.56f), L(0.22f)).SmoothUnion(Shape.RoundedRect(V(0.5f, 0.3f), V(0.18f, 0.2f), L(0.04f)), L(0.08f))
                .Union(Shape.RoundedRect(V(0.5f, 0.2f), V(0.26f, 0.05f), L(0.02f)));
            p.Blob(vase, Palette.Copper, glossy: false);
            p.Fill(Shape.Ellipse(V(0.5f, 0.19f), V(0.09f, 0.018f)), Palette.Shade(Palette.Copper, 0.4f));
        }

        public void Tube()
        {
            var tube = Shape.Polygon([V(0.2f, 0.66f), V(0.62f, 0.3f), V(0.72f, 0.42f), V(0.3f, 0.78f)]).Grow(L(0.04f));
            p.Blob(tube, Palette.Cream);
            p.Fill(Shape.Polygon([V(0.32f, 0.6f), V(0.52f, 0.43f), V(0.58f, 0.5f), V(0.38f, 0.67f)]), Palette.Sky);
            // The -0.7 radian turn matches the tube's slope, which rises 0.36 over 0.42, or about
            // 0.71 radians. Tilting the tube means changing this angle too.
            p.Blob(Shape.RoundedRect(V(0.73f, 0.3f), V(0.1f, 0.1f), L(0.02f)).Rotate(-0.7f, V(0.73f, 0.3f)), Palette.Mint, shadow: false);
            p.Fill(Shape.Capsule(V(0.78f, 0.22f), V(0.86f, 0.16f), L(0.035f)), Rgba.White);
        }

        public void Scale()
        {
            p.Fill(Shape.Line(V(0.5f, 0.22f), V(0.5f, 0.8f), L(0.04f)), Palette.WoodDark);
            p.Blob(Shape.RoundedRect(V(0.5f, 0.82f), V(0.36f, 0.07f), L(0.03f)), Palette.WoodMid, glossy: false);
            var beam = Shape.Line(V(0.18f, 0.3f), V(0.82f, 0.24f), L(0.03f));
            p.Fill(beam, Palette.WoodMid);
            // These points follow the tilted beam, whose left end hangs lower, and each pan hangs
            // 0.23 below its point. The ball painted last sits on the left pan, so weight and tilt
            // agree.
            foreach (var (x, y) in new[] { (0.2f, 0.3f), (0.8f, 0.24f) })
            {
                p.Fill(Shape.Line(V(x, y), V(x - 0.08f, y + 0.22f), L(0.008f)), Palette.SoftInk);
                p.Fill(Shape.Line(V(x, y), V(x + 0.08f, y + 0.22f), L(0.008f)), Palette.SoftInk);
                p.Blob(Shape.Ellipse(V(x, y + 0.23f), V(0.12f, 0.035f)), Palette.Gold, shadow: false);
            }
            p.Blob(Shape.Circle(V(0.2f, 0.46f), L(0.05f)), Palette.Rose, shadow: false);
        }

        public void Tangram()
        {
            // Neighbouring pieces share exact corner points, and shrinking each by 0.008 opens a
            // thin line between them. The corners can therefore stay round numbers on the 0.2 to
            // 0.8 square.
            p.Fill(Shape.Polygon([V(0.2f, 0.2f), V(0.8f, 0.2f), V(0.5f, 0.5f)]).Grow(-L(0.008f)), Palette.Coral);
            p.Fill(Shape.Polygon([V(0.2f, 0.2f), V(0.5f, 0.5f), V(0.2f, 0.8f)]).Grow(-L(0.008f)), Palette.Sky);
            p.Fill(Shape.Polygon([V(0.8f, 0.2f), V(0.8f, 0.5f), V(0.65f, 0.35f)]).Grow(-L(0.008f)), Palette.Butter);
            p.Fill(Shape.Polygon([V(0.5f, 0.5f), V(0.65f, 0.35f), V(0.8f, 0.5f), V(0.65f, 0.65f)]).Grow(-L(0.008f)), Palette.Mint);
            p.Fill(Shape.Polygon([V(0.2f, 0.8f), V(0.5f, 0.5f), V(0.65f, 0.65f), V(0.35f, 0.65f + 0.15f)]).Grow(-L(0.008f)), Palette.Lavender);
            p.Fill(Shape.Polygon([V(0.8f, 0.5f), V(0.8f, 0.8f), V(0.5f, 0.8f)]).Grow(-L(0.008f)), Palette.Rose);
        }

        public void Maze()
        {
            var board = Shape.RoundedRect(V(0.5f, 0.5f), V(0.72f, 0.72f), L(0.06f));
            p.SoftShadow(board);
            p.Fill(board, Palette.WoodLight);
            (float, float, float, float)[] walls = [(0.2f, 0.3f, 0.62f, 0.3f), (0.62f, 0.3f, 0.62f, 0.5f), (0.38f, 0.42f, 0.38f, 0.7f), (0.38f, 0.7f, 0.8f, 0.7f), (0.5f, 0.5f, 0.8f, 0.5f)];
            // Each tuple is a wall's start and end point as fractions of the icon. Walls that
            // share a point, such as (0.38, 0.7), form a corner.
            foreach (var (a, b, c, e) in walls) p.Fill(Shape.Line(V(a, b), V(c, e), L(0.035f)), Palette.WoodDark);
            p.Stroke(board, L(0.03f), Palette.WoodDark);
            p.Blob(Shape.Circle(V(0.28f, 0.6f), L(0.05f)), Palette.Metal, shadow: false);
        }

        public void Basket()
        {
            var bin = Shape.Polygon([V(0.28f, 0.44f), V(0.72f, 0.44f), V(0.66f, 0.84f), V(0.34f, 0.84f)]).Grow(L(0.02f));
            p.Blob(bin, Palette.Periwinkle, glossy: false);
            // The ribs are 0.09 apart at the top and 0.07 at the bottom, so they lean inwards with
            // the bin's tapering sides.
            for (int i = 0; i < 4; i++) p.Fill(Shape.Line(V(0.36f + i * 0.09f, 0.48f), V(0.39f + i * 0.07f, 0.8f), L(0.012f)), Palette.Shade(Palette.Periwinkle, 0.2f));
            var ball = Shape.Circle(V(0.5f, 0.26f), L(0.12f));
            p.Blob(ball, Palette.Paper, glossy: false);
            for (int i = 0; i < 4; i++) p.Fill(Shape.Line(V(0.42f + i * 0.04f, 0.2f + (i % 2) * 0.1f), V(0.48f + i * 0.03f, 0.25f), L(0.008f)), Palette.Shade(Palette.Paper, 0.18f));
        }

        public void Book()
        {
            var left = Shape.Polygon([V(0.14f, 0.3f), V(0.5f, 0.34f), V(0.5f, 0.78f), V(0.14f, 0.72f)]).Grow(L(0.015f));
            var right = Shape.Polygon([V(0.5f, 0.34f), V(0.86f, 0.3f), V(0.86f, 0.72f), V(0.5f, 0.78f)]).Grow(L(0.015f));
            // One shadow for both pages together; separate ones would darken the spine where they
            // overlap.
            p.SoftShadow(left.Union(right));
            // The cover goes under the pages and is wider than they are, 0.11 to 0.89, so a rose
            // edge stays visible.
            p.Fill(Shape.RoundedRect(V(0.5f, 0.56f), V(0.78f, 0.5f), L(0.04f)), Palette.Rose);
            p.Fill(left, Palette.Paper); p.Fill(right, Palette.Shade(Palette.Paper, 0.04f));
            for (int i = 0; i < 4; i++)
            {
                // Text lines drop by 0.02 towards the spine, and the right page mirrors the left,
                // which suggests pages curving into the fold.
                p.Fill(Shape.Line(V(0.2f, 0.42f + i * 0.08f), V(0.44f, 0.44f + i * 0.08f), L(0.012f)), Palette.SoftInk.WithAlpha(0.4f));
                p.Fill(Shape.Line(V(0.56f, 0.44f + i * 0.08f), V(0.8f, 0.42f + i * 0.08f), L(0.012f)), Palette.SoftInk.WithAlpha(0.4f));
            }
        }

        /// <summary>
        /// Reached when Paint has no case for the name. The category comes from CategoryOf, so a
        /// name in none of its sets is Tactile and gets the mint ball.
        /// </summary>
        public void Fallback(ToyCategory cat)
        {
            switch (cat)
            {
                case ToyCategory.Games: Dice(); break;
                case ToyCategory.Drawing: Pencil(); break;
                case ToyCategory.Calm: p.Blob(Shape.Heart(V(0.5f, 0.52f), L(0.5f)), Palette.Rose); break;
                default: Ball(Palette.Mint); break;
            }
        }
    }
}

/*
 * Draws contact sheets, single images that tile many pictures so the art can be checked by eye.
 * TextureSheet, IconSheet and MeshSheet each build a list of pictures from the art kit's
 * generators and hand it to Grid, which scales and centres them in equal cells. WriteAll is the
 * entry that touches the disk: it renders the three sheets in turn and saves each as a PNG.
 * Nothing is kept between calls, so a sheet can also be built alone, in any order.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora.Art;

/// <summary>Contact sheets of the art kit's pictures, for looking at them without a renderer.</summary>
public static class ArtSheet
{
    /// <summary>Lays pictures out in a grid of cells on a calm background.</summary>
    public static PixelImage Grid(IReadOnlyList<PixelImage> images, int cell, int columns, int gap = 12)
    {
        // Integer division rounded up: 20 pictures in 4 columns give (20 + 3) / 4 = 5 rows. An
        // empty list gives 0 rows and a strip one gap high; columns must not be 0, since it
        // divides.
        int rows = (images.Count + columns - 1) / columns;
        var p = new Painter(columns * (cell + gap) + gap, rows * (cell + gap) + gap);
        p.Background(0);
        for (int i = 0; i < images.Count; i++)
        {
            var img = images[i];
            // The smaller ratio fits the whole picture without distorting it, enlarging small
            // ones. A 160×110 picture in a 160 cell gets scale 1 and a y offset of (160 - 110) / 2
            // = 25.
            float scale = MathF.Min(cell / (float)img.Width, cell / (float)img.Height);
            float x = gap + (i % columns) * (cell + gap) + (cell - img.Width * scale) * 0.5f;
            float y = gap + (i / columns) * (cell + gap) + (cell - img.Height * scale) * 0.5f;
            p.Draw(img, x, y, scale);
        }
        return p.Image;
    }

    public static PixelImage TextureSheet()
    {
        var list = new List<PixelImage>
        {
            Textures.Wood(), Textures.Fabric(), Textures.Fabric(colour: Palette.Denim, twill: true, thread: 6), Textures.Sand(),
            Textures.Paper(), Textures.Marble(), Textures.BrushedMetal(), Textures.FurStrands(),
            Textures.GrassBlades(), Textures.SoapBubble(), Textures.BubbleWrapCell(), Textures.BubbleWrapCell(popped: true),
            Textures.Sequin(), Textures.Sequin(colour: Palette.Gold), Textures.Sticker(), Textures.Glow(),
            Textures.Matcap(128, Palette.Sky), Textures.Matcap(128, Palette.Stone, 0.1f), Textures.Panel(160, 110, 22, Palette.Cream), Textures.ContactShadow(),
        };
        return Grid(list, 160, 4);
    }

    public static PixelImage IconSheet(int size = 96, int columns = 10)
    {
        var list = Icons.Names.Select(n => Icons.Paint(n, size)).ToList();
        // The cell equals the painted size, so Grid draws the icons at scale 1 and they are judged
        // unscaled.
        return Grid(list, size, columns, 10);
    }

    public static PixelImage MeshSheet(int cell = 160)
    {
        // Rotation about Y comes first, then X, in the row-vector order of System.Numerics. This
        // steeper tilt suits solids; the next one turns shapes mostly towards the viewer.
        var view = Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateRotationX(-0.45f);
        var face = Matrix4x4.CreateRotationY(0.35f) * Matrix4x4.CreateRotationX(0.3f);
        var wood = Textures.Wood(128);
        (MeshData m, Matrix4x4 o, Rgba c, PixelImage? t)[] items =
        [
            (Meshes.Extrude(Meshes.SpinnerOutline(), 0.12f, 0.035f, 3), face, Palette.Sky, null),
            (Meshes.RoundedBox(new Vector3(1, 1, 1), 0.12f, 3), view, Rgba.White, Textures.Sticker(64)),
            (Meshes.Sphere(0.5f, 24, 16), view, Palette.Rose, null),
            (Meshes.NoisySphere(0.5f, 0.12f, 1.4f, 4, 24, 16, new Vector3(1.2f, 0.6f, 1f)), view, Palette.Stone, null),
            (Meshes.Torus(0.4f, 0.14f, 32, 12), view, Palette.Butter, null),
            (Meshes.Lathe([new(0, 0), new(0.22f, 0), new(0.35f, 0.25f), new(0.18f, 0.75f), new(0.24f, 0.95f), new(0.2f, 1f)], 28), view, Palette.Copper, null),
            (Meshes.Cylinder(0.4f, 0.25f, 28), view, Palette.Gold, null),
            (Meshes.Cone(0.4f, 1f, 24), view, Palette.Mint, null),
            (Meshes.Capsule(0.25f, 1f, 20, 6), view, Palette.Lavender, null),
            (Meshes.Extrude(Meshes.HeartOutline(1f, 48), 0.3f, 0.08f, 3), face, Palette.Rose, null),
            (Meshes.Extrude(Meshes.StarOutline(0.5f, 0.22f), 0.2f, 0.04f, 2), face, Palette.Butter, null),
            (Meshes.RoundedBox(new Vector3(1.2f, 0.5f, 0.6f), 0.06f, 2), view, Rgba.White, wood),
            (Meshes.Prism(6, 0.5f, 0.6f, 0.03f), face, Palette.Periwinkle, null),
            (Meshes.Plane(1, 1, 4, 4), view, Palette.Grass, null),
            (Meshes.Disc(0.5f, 24), face, Palette.Coral, null),
            (Meshes.Quad(1, 1), face, Rgba.White, Textures.Fabric(64)),
        ];
        return Grid(items.Select(i => MeshPreview.Render(i.m, cell, i.o, i.c, i.t)).ToList(), cell, 4);
    }

    /// <summary>Writes the texture and icon sheets into <paramref name="directory"/>; returns the paths.</summary>
    public static string[] WriteAll(string directory)
    {
        // Does nothing when the directory already exists. The sheets are then written one by one,
        // so an exception in a later one leaves the earlier files in place.
        Directory.CreateDirectory(directory);
        var t = Path.Combine(directory, "art-textures.png"); PngWriter.Save(TextureSheet(), t);
        var i = Path.Combine(directory, "art-icons.png"); PngWriter.Save(IconSheet(), i);
        var m = Path.Combine(directory, "art-meshes.png"); PngWriter.Save(MeshSheet(), m);
        return [t, i, m];
    }
}

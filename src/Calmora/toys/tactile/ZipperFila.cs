// One side of the zipper: its fabric half, the soft shadow it casts, its metal teeth (one instanced draw),
// the stitches along its tape, and the pose the teeth clip shows at each point of its length.
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>A mesh whose vertices open sideways with the row: rest positions kept, weight per vertex.</summary>
public sealed class StoffaDeformabile
{
    public MeshRenderer? renderer;
    public Vector3[] riposo = [];
    /// <summary>How much of the row's opening each vertex follows (1 at the teeth, less towards the outer edge).</summary>
    public float[] peso = [];
    public Rgba[] coloreRiposo = [];
    /// <summary>How much an opened vertex darkens (the curled edge turns away from the light).</summary>
    public float ombraApertura;
}

/// <summary>
/// A row of teeth with its fabric. The teeth clip poses it: at a fraction f of the clip the slider stands
/// at the height the zipper maps f to (0.1 closed at the top, 0.59 at the open end, beyond it further down
/// and off the zip), and everything above the slider is spread apart.
/// </summary>
public sealed class ZipperFila : Component
{
    /// <summary>−1 for the left row, +1 for the right one.</summary>
    public float lato = -1f;
    /// <summary>Slider heights (in the row's frame) at the two ends of its travel.</summary>
    public float yChiuso, yAperto;
    /// <summary>Teeth up to this far above the slider's centre are still inside it.</summary>
    public float margineCursore = 0.42f;
    /// <summary>How far the row's edge moves out when fully open, and how quickly the opening widens.</summary>
    public float apertura = 1.05f;
    public float morbidezza = 2.2f;

    public InstancedRenderer? denti;
    public Vector3[] centriDenti = [];
    public Vector3[] scalaDenti = [];
    public InstancedRenderer? ombreDenti;
    public Vector2 scartoOmbraDenti = new(0.04f, -0.06f);
    public InstancedRenderer? punti;
    public Vector3[] centriPunti = [];
    /// <summary>Direction of each stitch along its seam (straight up when empty).</summary>
    public Vector2[] direzioniPunti = [];
    /// <summary>How much of the opening each stitch follows, as the cloth under it.</summary>
    public float[] pesiPunti = [];
    public List<StoffaDeformabile> stoffe = new();

    private float ultimaFrazione = float.NaN;
    private int ultimaVersione = int.MinValue;

    /// <summary>The slider's height at a fraction of the clip.</summary>
    public float AltezzaCursore(float frazione) => yChiuso - (frazione - 0.1f) / 0.49f * (yChiuso - yAperto);

    /// <summary>Sideways opening of the row at height y with the slider at <paramref name="yCursore"/>, and its slope.</summary>
    public (float d, float pendenza) Apertura(float y, float yCursore)
    {
        // A soft ramp, so the teeth leave the slider gently instead of at a corner.
        const float c = 0.12f;
        float x = (y - yCursore - margineCursore) / c;
        float ramp = x > 20 ? x * c : c * MathF.Log(1 + MathF.Exp(x));
        float sig = x > 20 ? 1 : 1 / (1 + MathF.Exp(-x));
        float e = MathF.Exp(-ramp / morbidezza);
        // With the slider home at the top stops nothing is open above it; the gap widens over its first stretch.
        float t = Math.Clamp((yChiuso - yCursore) / 0.6f, 0f, 1f);
        float avvio = t * t * (3 - 2 * t);
        return (avvio * apertura * (1 - e), avvio * apertura / morbidezza * e * sig);
    }

    /// <summary>Builds the teeth clip for this row: <paramref name="lunghezza"/> seconds long.</summary>
    public static AnimationClip Clip(float lunghezza) =>
        new(Zipper.NomeClip, lunghezza, (go, t) => go.GetComponent<ZipperFila>()?.Posa(lunghezza > 0 ? t / lunghezza : 0));

    /// <summary>Applies the pose at a fraction of the clip (only when it or the row's place changed).</summary>
    public void Posa(float frazione)
    {
        int versione = Transform.Version;
        if (frazione == ultimaFrazione && versione == ultimaVersione) return;
        bool soloMatrici = frazione == ultimaFrazione;
        ultimaFrazione = frazione;
        ultimaVersione = versione;
        float ys = AltezzaCursore(frazione);
        var mondo = Transform.LocalToWorldMatrix;

        if (denti is not null) PosaIstanze(denti, centriDenti, ys, mondo, Vector2.Zero, scalaDenti, null, null);
        if (ombreDenti is not null) PosaIstanze(ombreDenti, centriDenti, ys, mondo, scartoOmbraDenti, null, null, null);
        if (punti is not null) PosaIstanze(punti, centriPunti, ys, mondo, Vector2.Zero, null, direzioniPunti, pesiPunti);
        if (soloMatrici) return;

        foreach (var s in stoffe)
        {
            if (s.renderer?.Mesh is not { } mesh) continue;
            var data = mesh.Data;
            int n = Math.Min(s.riposo.Length, data.VertexCount);
            bool colori = s.coloreRiposo.Length == n && data.Colors.Count == n;
            for (int i = 0; i < n; i++)
            {
                var r = s.riposo[i];
                var (d, _) = Apertura(r.Y, ys);
                float w = s.peso[i];
                data.Vertices[i] = r with { X = r.X + lato * d * w };
                if (colori)
                {
                    float k = 1f - s.ombraApertura * (apertura > 0 ? d / apertura : 0) * w;
                    var c = s.coloreRiposo[i];
                    data.Colors[i] = new Rgba(c.R * k, c.G * k, c.B * k, c.A);
                }
            }
            mesh.MarkChanged();
        }
    }

    private void PosaIstanze(InstancedRenderer ir, Vector3[] centri, float ys, Matrix4x4 mondo, Vector2 scarto, Vector3[]? scale, Vector2[]? direzioni, float[]? pesi)
    {
        var list = ir.Matrices;
        while (list.Count < centri.Length) list.Add(Matrix4x4.Identity);
        for (int i = 0; i < centri.Length; i++)
        {
            var c = centri[i];
            var (d, pendenza) = Apertura(c.Y, ys);
            if (pesi is not null && i < pesi.Length) { d *= pesi[i]; pendenza *= pesi[i]; }
            // The piece stays square to its tape as the tape leans out.
            var t = Vector2.Normalize(new Vector2(lato * pendenza, 1));
            var s = scale is null || i >= scale.Length ? Vector3.One : scale[i];
            var local = Matrix4x4.CreateScale(s);
            if (direzioni is not null && i < direzioni.Length) local *= Giro(direzioni[i]);
            local *= Giro(t);
            local.Translation = new Vector3(c.X + lato * d + scarto.X, c.Y + scarto.Y, c.Z);
            list[i] = local * mondo;
        }
    }

    /// <summary>A turn in the zip's plane that takes the y axis onto <paramref name="su"/>.</summary>
    private static Matrix4x4 Giro(Vector2 su) => new(
        su.Y, -su.X, 0, 0,
        su.X, su.Y, 0, 0,
        0, 0, 1, 0,
        0, 0, 0, 1);
}

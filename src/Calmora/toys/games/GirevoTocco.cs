// Touch tracking for the cube's 54 stickers without 54 rays per finger per frame: the finger's ray is cast
// once per frame, and a sticker takes a finger as its own touch only when the finger lands on it.
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>What each finger's pick ray hits this frame, cast once and shared by every sticker and the view.</summary>
public sealed class MiraGirevo : Component
{
    private long fotogramma = -1;
    private readonly List<(int dito, int maschera, Transform? colpito)> colpiti = new();

    /// <summary>The object whose 3D collider on <paramref name="layerMask"/> the finger's ray hits first, or null.</summary>
    public Transform? Colpito(int dito, Vector2 pixel, int layerMask)
    {
        long f = Engine.Time.FrameCount;
        if (f != fotogramma) { colpiti.Clear(); fotogramma = f; }
        foreach (var (d, m, c) in colpiti) if (d == dito && m == layerMask) return c;
        var picking = Engine.Piattaforma.Picking;
        Transform? colpito = picking.Raycast3D(picking.PickRay(pixel), 100f, layerMask, out var owner, out _) ? owner : null;
        colpiti.Add((dito, layerMask, colpito));
        return colpito;
    }

    /// <summary>A finger of the wheel's stand-in pinch: it zooms the view and never presses a sticker.</summary>
    public bool DitoPinch(int dito)
    {
        foreach (var (id, _, fonte) in Engine.Input.StandInFingers) if (id == dito && fonte == FingerSource.Pinch) return true;
        return false;
    }
}

/// <summary>
/// A sticker's touch tracker: the stock one, except that a finger becomes a touch of this sticker only when
/// it lands on it. Fingers elsewhere are nothing to a sticker, and following them would cost two rays each
/// frame for every sticker.
/// </summary>
public sealed class TouchableMinifaccia : Touchable
{
    public MiraGirevo? mira;
    public int tocchiPropri = 2;

    protected override void Update()
    {
        if (mira is not null) tocchiMassimiConsentiti = ArrivaQui() ? tocchiPropri : Math.Min(tocchiPropri, listaTocchi.Count);
        base.Update();
    }

    private bool ArrivaQui()
    {
        var input = Engine.Piattaforma.Ingresso;
        var io = Transform;
        int n = input.TouchCount;
        if (n > 0)
        {
            for (int i = 0; i < n; i++)
            {
                var t = input.GetTouch(i);
                if (t.Phase == FaseTocco.Began && !mira!.DitoPinch(t.FingerId) && mira.Colpito(t.FingerId, t.PixelPosition, layerMask) == io) return true;
            }
            return false;
        }
        if (!input.MousePresent) return false;
        return (input.GetMouseButtonDown(0) && mira!.Colpito(0, input.MousePosition, layerMask) == io)
            || (input.GetMouseButtonDown(1) && mira!.Colpito(2, input.MousePosition, layerMask) == io);
    }
}

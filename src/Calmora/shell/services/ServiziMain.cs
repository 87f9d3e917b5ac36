using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// Puts the services into the main scene once it is built: the real suggestion box on the scene's
/// suggestion panel, and the news board shown once after each update.
/// </summary>
public static class ServiziMain
{
    /// <summary>What the news board says after an update.</summary>
    public static readonly string[] Novita =
    [
        "Sixty-nine calm toys to touch, tilt and shake",
        "Softer sounds and gentler vibration",
        "Share your ideas with us from the menu",
    ];

    /// <summary>
    /// Wires the suggestion panel <paramref name="suggerimenti"/> (which holds a text field) to a
    /// <see cref="Suggestion"/>: its send button <paramref name="invia"/> now sends, in place of whatever it
    /// was bound to; a status line is added under the field. Then adds the news board to <paramref name="canvas"/>.
    /// </summary>
    public static Suggestion Collega(Canvas canvas, GameObject suggerimenti, Bottone invia)
    {
        var engine = canvas.Engine;
        return engine.Build(() =>
        {
            var campo = suggerimenti.GetComponentInChildren<UIInputField>(includeInactive: true);
            if (campo is null) engine.Log.Warning("Suggestion: il pannello dei suggerimenti non ha un campo di testo");
            UIText? stato = null;
            if (campo?.Transform.Parent?.GameObject.GetComponent<RectTransform>() is { } carta && campo.Rect is { } rc)
            {
                // Just under the field, across the card.
                var r = UIFactory.CreateElement(carta, "Stato");
                r.AnchorMin = r.AnchorMax = rc.AnchorMin;
                r.Pivot = new Vector2(0.5f, 1);
                r.SizeDelta = new Vector2(carta.SizeDelta.X - 50, 44);
                float w = rc.SizeDelta.X, h = rc.SizeDelta.Y;
                r.AnchoredPosition = new Vector2(rc.AnchoredPosition.X + (0.5f - rc.Pivot.X) * w, rc.AnchoredPosition.Y - rc.Pivot.Y * h - 4);
                stato = r.GameObject.AddComponent<UIText>(t => { t.FontSize = 18; t.Color = Art.Palette.Shade(Art.Palette.Coral, 0.5f); });
            }
            var s = suggerimenti.AddComponent<Suggestion>(x =>
            {
                x.textField = campo;
                x.pulsanteInvia = invia.GameObject;
                x.container = suggerimenti;
                x.stato = stato;
            });
            invia.evento.ClearBindings();
            invia.evento.RemoveAllListeners();
            invia.evento.Bind(s.Invia);

            PannelliServizi.CreaBacheca(canvas, "What's new", Novita);
            return s;
        });
    }
}

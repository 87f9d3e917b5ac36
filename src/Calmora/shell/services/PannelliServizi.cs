/*
 * Builds two hidden overlay panels entirely in code, so no scene asset describes their layout.
 * Both public builders follow the same path inside engine.Build: Sfondo makes the full-size veil
 * with its transitions, Scheda lays a shadow and a card on it, and Testo and Pulsante fill the
 * card. Only then are the finished parts handed to the controlling component. The two differ in
 * where that component sits: Suggestion lives on the panel it hides, BulletinBoard on a root that
 * stays active around its panel. Positions are centre offsets from an anchor on the card, so
 * changing a card's size moves the bottom-anchored buttons relative to the text above.
 */
using System.Numerics;
using Calmora.Art;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// Builds the service panels of the main scene in code: the suggestion box and the news board, each a
/// dimmed backdrop with a soft rounded card, ready to show over the menu.
/// </summary>
public static class PannelliServizi
{
    private static readonly Rgba Velo = Palette.Shadow.WithAlpha(0.45f);
    private static readonly Rgba Carta = Palette.Cream;
    /// <summary>
    /// Upper colour of the card's gradient; Carta is the base colour it blends into.
    /// </summary>
    private static readonly Rgba CartaAlta = Rgba.FromHex(0xFFFFFF);

    /// <summary>
    /// The suggestion panel under <paramref name="parent"/> (a canvas or an element), hidden until shown.
    /// Its object is the panel to open (the controller's <c>suggestionObj</c>).
    /// </summary>
    public static Suggestion CreaSuggerimenti(Component parent)
    {
        var engine = parent.Engine;
        return engine.Build(() =>
        {
            var pannello = Sfondo(parent, "Suggerimenti");
            var carta = Scheda(pannello, new Vector2(470, 470), 40);

            Testo(carta, "Titolo", "Send us a suggestion", 34, Palette.Ink, new Vector2(0.5f, 1), new Vector2(0, -46), new Vector2(420, 50));
            Testo(carta, "Sottotitolo", "What would make Calmora nicer for you?\nA toy you'd love, a small fix, a kind word…", 21,
                Palette.SoftInk, new Vector2(0.5f, 1), new Vector2(0, -118), new Vector2(420, 70));

            var campoRt = UIFactory.CreateElement(carta, "Campo").Place(new Vector2(0.5f, 1), new Vector2(0, -218), new Vector2(410, 86), new Vector2(0.5f, 0.5f));
            var campo = campoRt.GameObject.AddComponent<UIInputField>(f =>
            {
                f.Placeholder = "Type your idea here";
                f.CharacterLimit = 500;
                f.FontSize = 26;
                f.CornerRadius = 22;
                f.BoxColor = Rgba.FromHex(0xF1ECF8);
            });

            // Starts empty and is handed to Suggestion below, which holds the reference for its
            // messages.
            var stato = Testo(carta, "Stato", "", 20, Palette.Coral, new Vector2(0.5f, 1), new Vector2(0, -290), new Vector2(420, 56));

            // The button sits inside a holder so its own press squash and the send animation do not fight over one scale.
            var invio = UIFactory.CreateElement(carta, "Invia").Place(new Vector2(0.5f, 0), new Vector2(0, 78), new Vector2(230, 74), new Vector2(0.5f, 0.5f));
            var bottone = Pulsante(invio, "Bottone", "Send", Palette.Sky, new Vector2(230, 74));

            // The centre lies 40 in from the top right corner, so with a size of 52 the button
            // keeps a margin of 14 on both sides.
            var chiudi = UIFactory.CreateElement(carta, "Chiudi").Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(52, 52), new Vector2(0.5f, 0.5f));
            var x = Pulsante(chiudi, "Bottone", "×", Rgba.FromHex(0xEDE7F4), new Vector2(52, 52), 34, Palette.SoftInk);

            // Added after the field, the status text and the send holder exist, because the
            // callback stores references to them. pulsanteInvia receives the outer holder, not the
            // inner button.
            var s = pannello.GameObject.AddComponent<Suggestion>(c =>
            {
                c.textField = campo;
                c.pulsanteInvia = invio.GameObject;
                c.container = pannello.GameObject;
                c.stato = stato;
            });
            bottone.OnClick.Bind(s.Invia);
            x.OnClick.Bind(() => pannello.GameObject.Scompari());
            pannello.GameObject.SetActive(false);
            return s;
        });
    }

    /// <summary>
    /// The news board under <paramref name="parent"/>, hidden; returns the component that decides on its first
    /// frame whether to show it. <paramref name="righe"/> are the news lines.
    /// </summary>
    public static BulletinBoard CreaBacheca(Component parent, string titolo, IReadOnlyList<string> righe)
    {
        var engine = parent.Engine;
        return engine.Build(() =>
        {
            // This root stays active while its child panel is hidden. BulletinBoard needs that: on
            // the inactive panel it would get no first frame in which to decide.
            var radice = UIFactory.CreateElement(parent, "Bacheca").Stretch();
            var pannello = Sfondo(radice, "Novità");
            // 260 covers heading and button, plus 58 per news line: three lines give 434. The last
            // row then ends 291 below the top and the button starts at 334, a gap of 43 that holds
            // for any row count. The 58 must match the row step in the loop.
            float altezza = 260 + righe.Count * 58;
            var carta = Scheda(pannello, new Vector2(470, altezza), 40);

            Testo(carta, "Titolo", titolo, 36, Palette.Ink, new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(420, 52));
            var versione = Testo(carta, "Versione", "", 22, Palette.SoftInk, new Vector2(0.5f, 1), new Vector2(0, -94), new Vector2(420, 32));

            for (int i = 0; i < righe.Count; i++)
            {
                var riga = UIFactory.CreateElement(carta, "Riga " + i).Place(new Vector2(0.5f, 1), new Vector2(0, -150 - i * 58), new Vector2(410, 50), new Vector2(0.5f, 0.5f));
                var pallino = UIFactory.CreateElement(riga, "Pallino").Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(14, 14), new Vector2(0.5f, 0.5f));
                // Starts at accent 1 and moves on by 3, wrapping round: with 8 accents the rows
                // would take 1, 4, 7, 2. Neighbouring rows differ unless the palette has exactly 1
                // or 3 entries.
                var colore = Palette.Accents[(i * 3 + 1) % Palette.Accents.Length];
                pallino.GameObject.AddComponent<UIImage>(im => { im.Color = colore; im.CornerRadius = 7; im.RaycastTarget = false; });
                // A local per pass, so the callback captures this row's text and not the shared
                // loop counter.
                string testo = righe[i];
                // The inset of 34 clears the dot, whose right edge is at 19 (centre 12 plus half
                // of 14).
                UIFactory.CreateElement(riga, "Testo").Stretch(34, 0, 0, 0).GameObject.AddComponent<UIText>(tx =>
                {
                    tx.Text = testo; tx.FontSize = 22; tx.Color = Palette.Ink; tx.Alignment = TextAlignment.Left;
                });
            }

            var ok = UIFactory.CreateElement(carta, "Ok").Place(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(200, 68), new Vector2(0.5f, 0.5f));
            var bottone = Pulsante(ok, "Bottone", "Lovely!", Palette.Mint, new Vector2(200, 68));
            // Hides the panel only; the root and its BulletinBoard stay active.
            bottone.OnClick.Bind(() => pannello.GameObject.Scompari());

            pannello.GameObject.SetActive(false);
            return radice.GameObject.AddComponent<BulletinBoard>(b => { b.bulletin = pannello.GameObject; b.versione = versione; });
        });
    }

    // ---------------------------------------------------------------- pieces

    private static RectTransform Sfondo(Component parent, string nome)
    {
        var rt = UIFactory.CreateElement(parent, nome).Stretch();
        rt.GameObject.AddComponent<UIGroup>();
        // The veil catches pointers so nothing behind the panel reacts while it is open.
        rt.GameObject.AddComponent<UIImage>(im => im.Color = Velo);
        // Appears with a small grow and fade, leaves with a shorter one, like the scene's other panels.
        rt.GameObject.AddComponent<Transizione>(t =>
        {
            t.scalaEntrata.attivo = true; t.scalaEntrata.scala = new Vector3(0.94f, 0.94f, 1); t.scalaEntrata.parametri.durata = 0.22f;
            t.scalaEntrata.parametri.curva = Curva.Rimbalzo;
            // The fade takes 0.18 against 0.22 for the growth, so the panel is fully opaque before
            // the bounce settles. On exit both take 0.16 and end together.
            t.opacitaEntrata.attivo = true; t.opacitaEntrata.opacita = 0; t.opacitaEntrata.parametri.durata = 0.18f;
            t.scalaUscita.attivo = true; t.scalaUscita.scala = new Vector3(0.96f, 0.96f, 1); t.scalaUscita.parametri.durata = 0.16f;
            t.opacitaUscita.attivo = true; t.opacitaUscita.opacita = 0; t.opacitaUscita.parametri.durata = 0.16f;
        });
        return rt;
    }

    /// <summary>
    /// The shadow is created before the card so that it is drawn behind it. Callers get the card
    /// back and attach their content there.
    /// </summary>
    private static RectTransform Scheda(RectTransform pannello, Vector2 size, float raggio)
    {
        // Five wider on each side and lowered by 8, the shadow shows 13 below the card while its
        // top edge stays 3 inside.
        var ombra = UIFactory.CreateElement(pannello, "Ombra").Place(new Vector2(0.5f, 0.5f), new Vector2(0, -8), size + new Vector2(10, 10), new Vector2(0.5f, 0.5f));
        ombra.GameObject.AddComponent<UIImage>(im => { im.Color = Palette.Shadow.WithAlpha(0.22f); im.CornerRadius = raggio + 6; im.RaycastTarget = false; });
        var carta = UIFactory.CreateElement(pannello, "Carta").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size, new Vector2(0.5f, 0.5f));
        carta.GameObject.AddComponent<UIImage>(im => { im.Color = Carta; im.TopColor = CartaAlta; im.CornerRadius = raggio; });
        return carta;
    }

    /// <summary>
    /// The pivot is fixed at the centre, so pos places the middle of the box: a title at -46 with
    /// height 50 spans 21 to 71 below the card's top.
    /// </summary>
    private static UIText Testo(RectTransform parent, string nome, string testo, float size, Rgba colore, Vector2 ancora, Vector2 pos, Vector2 dim)
    {
        var rt = UIFactory.CreateElement(parent, nome).Place(ancora, pos, dim, new Vector2(0.5f, 0.5f));
        return rt.GameObject.AddComponent<UIText>(t => { t.Text = testo; t.FontSize = size; t.Color = colore; });
    }

    /// <summary>
    /// The button stretches to fill its holder, so size does not set its dimensions and must repeat
    /// the holder's. The click is left unbound for the caller.
    /// </summary>
    private static UIButton Pulsante(RectTransform holder, string nome, string etichetta, Rgba colore, Vector2 size, float fontSize = 30, Rgba? testo = null)
    {
        var rt = UIFactory.CreateElement(holder, nome).Stretch();
        // Half the height rounds the ends fully: 230 by 74 gives a pill with radius 37, 52 by 52 a
        // circle.
        rt.GameObject.AddComponent<UIImage>(im => { im.Color = colore; im.TopColor = Rgba.Lerp(colore, Rgba.White, 0.35f); im.CornerRadius = size.Y / 2; });
        var b = rt.GameObject.AddComponent<UIButton>();
        var label = UIFactory.CreateElement(rt, "Etichetta").Stretch();
        label.GameObject.AddComponent<UIText>(t => { t.Text = etichetta; t.FontSize = fontSize; t.Color = testo ?? Palette.Ink; });
        return b;
    }
}

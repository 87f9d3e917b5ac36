/*
 * Builds the main scene's object tree in code and wires its buttons to the controller.
 * CostruisciScena runs the Crea* helpers in turn, and each returns the object it made and stores
 * its buttons in one shared Riferimenti component. Only then does it create the Controller, which
 * takes those objects, and bind the button events, which need both the controller and the filled
 * references. Costruisci stops there, while CostruisciConServizi goes on to connect the services
 * to the finished scene. NotificaUscita is the small timer that CreaToast puts on the exit notice.
 */
using System.Numerics;
using Calmora.Art;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// "Main": the controller and the sound channels, the menu (a scrolling grid of rounded tiles, one per toy),
/// the options bar shown over a toy, the rating prompt, the suggestion and thank-you panels and the exit notice.
/// </summary>
public static class ScenaPrincipale
{
    /// <summary>
    /// Number of AudioSource children that CreaSuoni makes, "Canale 0" to "Canale 7"; each one's
    /// position in GestoreSuoni.canali matches the number in its name.
    /// </summary>
    public const int Canali = 8;

    // Layout on the 540 × 960 reference canvas.
    public const int Colonne = 3;
    /// <summary>
    /// The widths fill the 540 canvas exactly: 3 tiles of 150 plus 4 gaps of 22.5 make 450 + 90.
    /// Changing Colonne, LarghezzaTile or Spazio alone breaks that sum and pushes the grid off
    /// centre.
    /// </summary>
    public const float LarghezzaTile = 150, AltezzaTile = 184, Spazio = 22.5f, AltezzaTestata = 178;

    /// <summary>
    /// The two inks and the two sky colours are also used by ScenaAvvio, so a change here recolours
    /// the start-up cover as well.
    /// </summary>
    public static readonly Rgba Inchiostro = Rgba.FromHex(0x594A70);
    public static readonly Rgba InchiostroTenue = Rgba.FromHex(0x8A7BA0);
    /// <summary>
    /// Top and bottom of the menu background. The start-up cover uses the same pair the same way
    /// round, so the sky keeps its colours while the cover fades away over the menu.
    /// </summary>
    public static readonly Rgba CieloAlto = Rgba.FromHex(0xD9E8FA);
    public static readonly Rgba CieloBasso = Rgba.FromHex(0xF7E7F0);
    /// <summary>
    /// Shadow under tiles and round buttons, at 13% opacity; the panel cards set their own shadow
    /// colour in Pannello.
    /// </summary>
    public static readonly Rgba Ombra = Rgba.FromHex(0x6A5878, 0.13f);

    /// <summary>What the builder made, for tests and tools.</summary>
    public sealed class Riferimenti : Component
    {
        /// <summary>
        /// Set last, once the controller exists. CostruisciConServizi reads it with a
        /// null-forgiving operator, so it must be assigned before CostruisciScena returns.
        /// </summary>
        public Controller? controller;
        public GestoreSuoni? suoni;
        public UIScrollList? lista;
        /// <summary>
        /// One button per toy, and the source of the tile bindings. A toy listed twice in the
        /// catalogue would keep only its later tile here, and the earlier one would be drawn but
        /// never bound.
        /// </summary>
        public readonly Dictionary<Controller.Gioco, Bottone> tiles = new();
        /// <summary>
        /// The button fields are filled by the Crea* helpers and then bound with "!" in
        /// CostruisciScena, so a helper that stops setting one makes the build fail with a null
        /// reference.
        /// </summary>
        public Bottone? menuButton, volumeButton, vibrazioneButton, donazioniButton, suggerimentiButton;
        public Bottone? valuta, nonValutare, chiudiDonazioni, chiudiSuggerimenti, inviaSuggerimento;
        /// <summary>
        /// Stays null after Costruisci; only CostruisciConServizi sets it.
        /// </summary>
        public Suggestion? suggestion;
    }

    /// <summary>
    /// Drops the returned references, but they can still be reached as the Riferimenti component on
    /// the canvas object.
    /// </summary>
    public static void Costruisci(Engine engine) => CostruisciScena(engine);

    /// <summary>
    /// Order matters here: the canvas comes before the helpers that build on it, the helpers before
    /// the controller that receives their results, and the controller before the bindings that call
    /// it.
    /// </summary>
    private static Riferimenti CostruisciScena(Engine engine)
    {
        var suoni = CreaSuoni(engine);
        var canvas = UIFactory.CreateCanvas(engine, "UI Main");
        // Sits on the canvas's own object, which is why CostruisciConServizi can get the Canvas
        // back from it with GetComponent.
        var rif = canvas.GameObject.AddComponent<Riferimenti>();
        rif.suoni = suoni;

        var menu = CreaMenu(engine, canvas, rif);
        var (opzioni, iconaVolume, iconaVibrazione) = CreaOpzioni(canvas, rif);
        var rate = CreaPannelloRate(canvas, rif);
        var suggerimenti = CreaPannelloSuggerimenti(canvas, rif);
        var donazioni = CreaPannelloDonazioni(canvas, rif);
        var toast = CreaToast(canvas);
        CreaComandiSensori(canvas);

        var controller = engine.CreateObject("Controller").AddComponent<Controller>(c =>
        {
            // Sound and vibration are on until the player changes them.
            c.volume = true;
            c.vibrazione = true;
            c.menu = menu;
            c.opzioni = opzioni;
            c.spriteVolume = iconaVolume;
            c.spriteVibrazione = iconaVibrazione;
            c.suggestionObj = suggerimenti;
            c.donazioniObj = donazioni;
            c.ratePrompt = rate;
            c.toastExit = toast;
        });
        rif.controller = controller;

        // Bindings of the scene: every control reaches the controller through its own events.
        foreach (var (gioco, tile) in rif.tiles) tile.evento.Bind(controller.CreaScena, gioco.ToString());
        // CreaScena takes the scene as a string. nameof gives the same text as ToString on the
        // enum value, so the menu button and the tiles pass names of the same form.
        rif.menuButton!.evento.Bind(controller.CreaScena, nameof(Controller.Gioco.MENU));
        rif.volumeButton!.evento.Bind(controller.ToggleVolume);
        rif.vibrazioneButton!.evento.Bind(controller.ToggleVibrazione);
        rif.valuta!.evento.Bind(controller.Valuta);
        rif.nonValutare!.evento.Bind(controller.NonValutare);
        // The thank-you and suggestion panels open and close straight from these lambdas, without
        // going through a controller method.
        rif.donazioniButton!.evento.Bind(() => donazioni.Appari());
        rif.chiudiDonazioni!.evento.Bind(() => donazioni.Scompari());
        rif.suggerimentiButton!.evento.Bind(() => suggerimenti.Appari());
        rif.chiudiSuggerimenti!.evento.Bind(() => suggerimenti.Scompari());
        rif.inviaSuggerimento!.evento.Bind(() =>
        {
            engine.Log.Info("Suggerimento: l'invio non è ancora disponibile");
            suggerimenti.Scompari();
        });
        return rif;
    }

    /// <summary>The scene as the game loads it: the menu and panels, then the services wired into them.</summary>
    public static void CostruisciConServizi(Engine engine)
    {
        // Uses the same build as Costruisci, so both entry points give the same menu. It must
        // finish first, because Collega needs the canvas, the suggestion panel and the send
        // button.
        var rif = CostruisciScena(engine);
        // The suggestion box sends for real (its send button is rebound) and the news board joins the scene.
        rif.suggestion = ServiziMain.Collega(rif.GetComponent<Canvas>()!, rif.controller!.suggestionObj!, rif.inviaSuggerimento!);
    }

    // ---------------------------------------------------------------- sound channels

    private static GestoreSuoni CreaSuoni(Engine engine)
    {
        // Each channel gets its own child object, with PlayOnAwake off so that it stays silent
        // until something plays a clip on it. The array is complete before GestoreSuoni receives
        // it.
        var gs = engine.CreateObject("GestoreSuoni");
        var sorgenti = new AudioSource[Canali];
        for (int i = 0; i < Canali; i++)
            sorgenti[i] = gs.CreateChild("Canale " + i).AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        return gs.AddComponent<GestoreSuoni>(g => g.canali = sorgenti);
    }

    /// <summary>
    /// An unknown sound name gives null instead of an exception, so a missing clip does not stop
    /// the scene from being built.
    /// </summary>
    private static AudioClip? Suono(Engine engine, string nome) => engine.Sounds.TryGet(nome, out var c) ? c : null;

    // ---------------------------------------------------------------- menu

    private static GameObject CreaMenu(Engine engine, Canvas canvas, Riferimenti rif)
    {
        // Root of the header, list and background. Its GameObject is what the controller receives
        // as menu, so switching it off hides all of them together.
        var menu = UIFactory.CreateElement(canvas, "Menu").Stretch();
        var sfondo = UIFactory.CreateElement(menu, "Sfondo").Stretch();
        sfondo.AddComponent<UIImage>(i => { i.Color = CieloBasso; i.TopColor = CieloAlto; i.RaycastTarget = false; });
        // Two soft light pools give the gradient some depth.
        Bolla(menu, new Vector2(0, 1), new Vector2(70, -120), 420, new Rgba(1, 1, 1, 0.28f));
        Bolla(menu, new Vector2(1, 0), new Vector2(-40, 160), 480, Rgba.FromHex(0xE3D5F5, 0.35f));

        // Pinned to the top edge and 178 high. The list below starts at 170, so the two overlap by
        // 8 units.
        var testata = UIFactory.CreateElement(menu, "Testata").Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(540, AltezzaTestata), new Vector2(0.5f, 1));
        var titolo = UIFactory.CreateElement(testata, "Titolo").Place(new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(360, 70), new Vector2(0.5f, 1));
        titolo.AddComponent<UIText>(t => { t.Text = "Calmora"; t.FontSize = 60; t.Color = Inchiostro; });
        var sotto = UIFactory.CreateElement(testata, "Sottotitolo").Place(new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(400, 34), new Vector2(0.5f, 1));
        sotto.AddComponent<UIText>(t => { t.Text = "Touch something. Breathe. Unwind."; t.FontSize = 21; t.Color = InchiostroTenue; });

        var cuore = Sprite.FromImage(Glifi.Cuore(Palette.Rose));
        var idea = Sprite.FromImage(Glifi.Idea(Palette.Periwinkle));
        // The two header buttons mirror each other, with centres 46 in from the sides. At 58 wide
        // they span 17 to 75 from the edge, clear of the title, which starts at 90.
        rif.suggerimentiButton = BottoneTondo(engine, testata, "Suggerimenti", new Vector2(0, 1), new Vector2(46, -66), idea, new Rgba(1, 1, 1, 0.75f), 58);
        rif.donazioniButton = BottoneTondo(engine, testata, "Donazioni", new Vector2(1, 1), new Vector2(-46, -66), cuore, new Rgba(1, 1, 1, 0.75f), 58);

        var lista = UIFactory.CreateElement(menu, "Lista").Stretch(0, 0, 0, AltezzaTestata - 8);
        // A clear surface so a drag between tiles scrolls too.
        lista.AddComponent<UIImage>(i => i.Color = Rgba.Clear);
        var contenuto = UIFactory.CreateElement(lista, "Contenuto");
        // Rounds up so that a part-filled last row still counts: 7 toys give (7 + 2) / 3 = 3 rows,
        // 6 give 2, and an empty catalogue gives 0.
        int righe = (Catalogo.Giochi.Count + Colonne - 1) / Colonne;
        // The rows start 32.5 below the top and the last tile ends at righe × 206.5 + 10, so this
        // height leaves 52.5 free under the last row when scrolled to the end.
        contenuto.SizeDelta = new Vector2(0, righe * (AltezzaTile + Spazio) + Spazio + 40);
        var scroll = lista.AddComponent<UIScrollList>(s => s.Content = contenuto);
        rif.lista = scroll;

        // One queue shared by all the tiles; CreaTile hands it each icon image instead of drawing
        // the icon itself.
        var coda = menu.AddComponent<CodaIcone>();
        var giochi = Catalogo.Giochi;
        var items = new GameObject[giochi.Count];
        for (int i = 0; i < giochi.Count; i++)
        {
            int r = i / Colonne, c = i % Colonne;
            // Centre of the tile, measured from the top left of the content with y going down as
            // negative. For i = 4, r = 1 and c = 1, so x = 22.5 + 172.5 + 75 = 270 and y = -(32.5
            // + 206.5 + 92) = -331.
            var pos = new Vector2(Spazio + c * (LarghezzaTile + Spazio) + LarghezzaTile / 2, -(Spazio + 10 + r * (AltezzaTile + Spazio) + AltezzaTile / 2));
            var tile = CreaTile(engine, contenuto, giochi[i], pos, coda);
            rif.tiles[giochi[i]] = tile;
            items[i] = tile.GameObject;
        }

        // Culling band: one tile beyond each edge of the list, so tiles fade in before they reach the view.
        var su = UIFactory.CreateElement(lista, "Su").Place(new Vector2(0.5f, 1), new Vector2(0, AltezzaTile), new Vector2(1, 1));
        // PoolingMenu compares tile centres with these markers. A tile is 184 high, so it comes
        // back when its centre is within 184 of the list's edge, while its nearest side is still
        // about 92 outside. That margin matters because culling runs only every third frame.
        var giu = UIFactory.CreateElement(lista, "Giu").Place(new Vector2(0.5f, 0), new Vector2(0, -AltezzaTile), new Vector2(1, 1));
        // PoolingMenu reads the transforms from this array once, in Start, and then pairs them
        // with the objects by index. The array must therefore be full by then, and tiles created
        // later would not be culled.
        lista.AddComponent<PoolingMenu>(p => { p.obj = items; p.su = su.Transform; p.giu = giu.Transform; });
        return menu.GameObject;
    }

    /// <summary>
    /// The pivot is the centre and the corner radius is half the size, so the square becomes a
    /// circle around pos. The first pool, 420 wide and centred 70 from the left, spills 140 past
    /// that edge on purpose of its radius of 210.
    /// </summary>
    private static void Bolla(RectTransform parent, Vector2 anchor, Vector2 pos, float size, Rgba colore)
    {
        var b = UIFactory.CreateElement(parent, "Luce").Place(anchor, pos, new Vector2(size), new Vector2(0.5f, 0.5f));
        b.AddComponent<UIImage>(i => { i.Color = colore; i.CornerRadius = size / 2; i.RaycastTarget = false; });
    }

    private static Bottone CreaTile(Engine engine, RectTransform parent, Controller.Gioco gioco, Vector2 pos, CodaIcone coda)
    {
        // Only affects how the tile looks: a toy that is not ready is dimmed to 60% but still gets
        // a Bottone and a binding, so it can be opened.
        bool pronto = Catalogo.Esiste(engine, gioco);
        var tile = UIFactory.CreateElement(parent, "Tile " + gioco).Place(new Vector2(0, 1), pos, new Vector2(LarghezzaTile, AltezzaTile), new Vector2(0.5f, 0.5f));
        // Negative insets grow the shadow past the tile: 3 at each side and 9 below, while the top
        // stops 1 short, so it shows mostly underneath.
        var ombra = UIFactory.CreateElement(tile, "Ombra").Stretch(-3, -9, -3, 1);
        ombra.AddComponent<UIImage>(i => { i.Color = Ombra; i.CornerRadius = 34; i.RaycastTarget = false; });
        var faccia = UIFactory.CreateElement(tile, "Faccia").Stretch();
        // The face is the part that catches touches; the shadow and the icon switch RaycastTarget
        // off so they do not get in its way.
        var img = faccia.AddComponent<UIImage>(i => { i.Color = new Rgba(1, 1, 1, 0.90f); i.TopColor = new Rgba(1, 1, 1, 0.98f); i.CornerRadius = 30; });
        var icona = UIFactory.CreateElement(tile, "Icona").Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(112, 112), new Vector2(0.5f, 1));
        // Fully transparent and without a sprite at first, so no blank white square shows before
        // the icon arrives.
        var iconaImg = icona.AddComponent<UIImage>(i => { i.Color = new Rgba(1, 1, 1, 0); i.RaycastTarget = false; });
        var nome = UIFactory.CreateElement(tile, "Nome").Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(LarghezzaTile - 14, 48), new Vector2(0.5f, 0));
        nome.AddComponent<UIText>(t => { t.Text = Catalogo.Titolo(gioco); t.FontSize = 20; t.Color = Inchiostro; });
        // A toy still being made looks quieter, so nothing surprises when it is opened.
        if (!pronto) tile.AddComponent<UIGroup>(g => g.Alpha = 0.6f);
        // The request is keyed by the toy's enum name, and the tile is returned at once without
        // waiting for its picture.
        coda.Chiedi(gioco.ToString(), iconaImg);
        return tile.AddComponent<Bottone>(b =>
        {
            b.sfondo = img;
            b.icona = icona.GameObject;
            b.suonoPremuto = Suono(engine, "button.press");
            b.suonoLasciato = Suono(engine, "button.release");
            b.randomPitchPremuto = 0.06f;
            b.randomPitchLasciato = 0.06f;
            // Tiles lie inside the scrolling list, so a drag that begins on one has to move the
            // list; the buttons outside the list leave this unset.
            b.trascinaLista = true;
        });
    }

    // ---------------------------------------------------------------- options bar

    private static (GameObject, UIImage, UIImage) CreaOpzioni(Canvas canvas, Riferimenti rif)
    {
        var e = canvas.Engine;
        // At 512 wide on the 540 canvas the bar leaves 14 at each side, the same as its distance
        // from the top.
        var barra = UIFactory.CreateElement(canvas, "Opzioni").Place(new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(512, 76), new Vector2(0.5f, 1));
        var fondo = new Rgba(0.33f, 0.27f, 0.43f, 0.42f);
        rif.menuButton = BottoneTondo(e, barra, "Menu", new Vector2(0, 0.5f), new Vector2(38, 0), Sprite.FromImage(Glifi.Menu()), fondo, 66);
        // Volume and vibration have centres 80 apart and are 66 wide, which leaves a gap of 14
        // between them.
        rif.volumeButton = BottoneTondo(e, barra, "Volume", new Vector2(1, 0.5f), new Vector2(-118, 0), Sprite.FromImage(Glifi.Suono()), fondo, 66);
        rif.vibrazioneButton = BottoneTondo(e, barra, "Vibrazione", new Vector2(1, 0.5f), new Vector2(-38, 0), Sprite.FromImage(Glifi.Vibrazione()), fondo, 66);
        // The scene opens on the menu, so the bar starts hidden; the controller receives it as
        // opzioni.
        barra.GameObject.SetActive(false);
        // Relies on BottoneTondo setting icona to the object that carries the glyph's UIImage. A
        // BottoneTesto would not work here, since its icona is a text label and the lookup would
        // give null.
        return (barra.GameObject, rif.volumeButton.icona!.GetComponent<UIImage>()!, rif.vibrazioneButton.icona!.GetComponent<UIImage>()!);
    }

    /// <summary>
    /// pos is the centre of the button and lato its diameter; the glyph takes 62% of it, about 41
    /// units on a 66 button.
    /// </summary>
    private static Bottone BottoneTondo(Engine engine, RectTransform parent, string nome, Vector2 anchor, Vector2 pos, Sprite glifo, Rgba fondo, float lato)
    {
        var b = UIFactory.CreateElement(parent, nome).Place(anchor, pos, new Vector2(lato), new Vector2(0.5f, 0.5f));
        var ombra = UIFactory.CreateElement(b, "Ombra").Stretch(-2, -6, -2, 0);
        // The shadow is 4 wider than the button, 2 at each side, so its radius needs the extra 2
        // to stay round.
        ombra.AddComponent<UIImage>(i => { i.Color = Ombra; i.CornerRadius = lato / 2 + 2; i.RaycastTarget = false; });
        var faccia = UIFactory.CreateElement(b, "Faccia").Stretch();
        var img = faccia.AddComponent<UIImage>(i => { i.Color = fondo; i.CornerRadius = lato / 2; });
        var icona = UIFactory.CreateElement(b, "Icona").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(lato * 0.62f), new Vector2(0.5f, 0.5f));
        icona.AddComponent<UIImage>(i => { i.Sprite = glifo; i.RaycastTarget = false; });
        return b.AddComponent<Bottone>(x =>
        {
            x.sfondo = img;
            x.icona = icona.GameObject;
            x.suonoPremuto = Suono(engine, "button.press");
            x.suonoLasciato = Suono(engine, "button.release");
            x.randomPitchPremuto = 0.05f;
            x.randomPitchLasciato = 0.05f;
        });
    }

    /// <summary>
    /// Unlike BottoneTondo, pos is measured from the middle of the parent's bottom edge to the
    /// middle of the button's own bottom edge. A radius of half the height gives fully rounded
    /// ends.
    /// </summary>
    private static Bottone BottoneTesto(Engine engine, RectTransform parent, string nome, string testo, Vector2 pos, Vector2 size, Rgba colore, Rgba coloreTesto)
    {
        var b = UIFactory.CreateElement(parent, nome).Place(new Vector2(0.5f, 0), pos, size, new Vector2(0.5f, 0));
        var faccia = UIFactory.CreateElement(b, "Faccia").Stretch();
        var img = faccia.AddComponent<UIImage>(i => { i.Color = colore; i.TopColor = Palette.Tint(colore, 0.25f); i.CornerRadius = size.Y / 2; });
        var etichetta = UIFactory.CreateElement(b, "Etichetta").Stretch();
        etichetta.AddComponent<UIText>(t => { t.Text = testo; t.FontSize = 24; t.Color = coloreTesto; });
        return b.AddComponent<Bottone>(x =>
        {
            x.sfondo = img;
            x.icona = etichetta.GameObject;
            x.suonoPremuto = Suono(engine, "button.press");
            x.suonoLasciato = Suono(engine, "button.release");
            x.randomPitchPremuto = 0.05f;
        });
    }

    // ---------------------------------------------------------------- panels

    /// <summary>A modal card over a soft veil, appearing with a small grow and fade.</summary>
    private static (RectTransform pannello, RectTransform carta) Pannello(Canvas canvas, string nome, Vector2 dimensione)
    {
        // Shared base of the three panels. It covers the whole canvas, and callers fill the
        // returned card afterwards.
        var p = UIFactory.CreateElement(canvas, nome).Stretch();
        p.AddComponent<UIGroup>();
        var velo = UIFactory.CreateElement(p, "Velo").Stretch();
        // The veil keeps its raycast target, so touches beside the card stop here instead of
        // reaching the menu. It has no button of its own, so a tap on it does not close the panel.
        velo.AddComponent<UIImage>(i => i.Color = Rgba.FromHex(0x3A3560, 0.22f));
        var carta = UIFactory.CreateElement(p, "Carta").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, dimensione);
        var ombra = UIFactory.CreateElement(carta, "Ombra").Stretch(-6, -12, -6, 2);
        ombra.AddComponent<UIImage>(i => { i.Color = Rgba.FromHex(0x3A3560, 0.14f); i.CornerRadius = 40; i.RaycastTarget = false; });
        var faccia = UIFactory.CreateElement(carta, "Faccia").Stretch();
        faccia.AddComponent<UIImage>(i => { i.Color = Rgba.FromHex(0xFFFDFB); i.TopColor = Rgba.FromHex(0xF9F3FF); i.CornerRadius = 36; });
        p.AddComponent<Transizione>(t =>
        {
            // The entry values are where the panel starts from, 94% size and clear, and the exit
            // values further down are where it ends. On entry the fade takes 0.18 and finishes
            // before the 0.22 rebound in size.
            t.scalaEntrata.attivo = true; t.scalaEntrata.scala = new Vector3(0.94f, 0.94f, 1); t.scalaEntrata.parametri.durata = 0.22f;
            t.scalaEntrata.parametri.curva = Curva.Rimbalzo;
            t.opacitaEntrata.attivo = true; t.opacitaEntrata.opacita = 0; t.opacitaEntrata.parametri.durata = 0.18f;
            t.scalaUscita.attivo = true; t.scalaUscita.scala = new Vector3(0.96f, 0.96f, 1); t.scalaUscita.parametri.durata = 0.16f;
            // Same duration as the exit scaling, so the shrink and the fade end together.
            t.opacitaUscita.attivo = true; t.opacitaUscita.opacita = 0; t.opacitaUscita.parametri.durata = 0.16f;
        });
        // Panels start hidden; their buttons can still be added and bound while they are inactive.
        p.GameObject.SetActive(false);
        return (p, carta);
    }

    /// <summary>
    /// y is the offset from the card's top, so it is negative. The width comes from the parent's
    /// SizeDelta less 30 a side, 390 on a 450 card, so the parent must have a fixed size rather
    /// than be stretched.
    /// </summary>
    private static void Testo(RectTransform parent, string nome, string testo, float y, float altezza, float size, Rgba colore)
    {
        var t = UIFactory.CreateElement(parent, nome).Place(new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(parent.SizeDelta.X - 60, altezza), new Vector2(0.5f, 1));
        t.AddComponent<UIText>(x => { x.Text = testo; x.FontSize = size; x.Color = colore; });
    }

    private static GameObject CreaPannelloRate(Canvas canvas, Riferimenti rif)
    {
        var e = canvas.Engine;
        var (p, carta) = Pannello(canvas, "Valutazione", new Vector2(450, 330));
        Testo(carta, "Titolo", "Enjoying Calmora?", -40, 44, 32, Inchiostro);
        Testo(carta, "Testo", "If it helps you unwind, a kind rating helps others find it too.", -96, 90, 22, InchiostroTenue);
        // The paired buttons are 170 wide with centres at ±100, which leaves 30 between them.
        // Their tops are 96 above the card's bottom, 48 below the end of the text.
        rif.valuta = BottoneTesto(e, carta, "Valuta", "Rate it", new Vector2(100, 34), new Vector2(170, 62), Palette.Shade(Palette.Rose, 0.12f), Rgba.White);
        rif.nonValutare = BottoneTesto(e, carta, "NonValutare", "Not now", new Vector2(-100, 34), new Vector2(170, 62), Rgba.FromHex(0xEFE9F6), Inchiostro);
        return p.GameObject;
    }

    private static GameObject CreaPannelloSuggerimenti(Canvas canvas, Riferimenti rif)
    {
        var e = canvas.Engine;
        var (p, carta) = Pannello(canvas, "Suggerimenti", new Vector2(460, 400));
        Testo(carta, "Titolo", "Share an idea", -40, 44, 32, Inchiostro);
        Testo(carta, "Testo", "Which toy would help you relax?", -92, 40, 22, InchiostroTenue);
        // The field spans 146 to 256 from the top of the 400 card, and the buttons begin at 308. A
        // taller field needs a taller card.
        var campo = UIFactory.CreateElement(carta, "Campo").Place(new Vector2(0.5f, 1), new Vector2(0, -146), new Vector2(390, 110), new Vector2(0.5f, 1));
        campo.AddComponent<UIInputField>(f => { f.Placeholder = "A gentle rain stick…"; f.BoxColor = Rgba.FromHex(0xF3EEF8); f.FontSize = 22; f.CharacterLimit = 300; });
        rif.inviaSuggerimento = BottoneTesto(e, carta, "Invia", "Send", new Vector2(100, 32), new Vector2(170, 60), Palette.Shade(Palette.Periwinkle, 0.12f), Rgba.White);
        rif.chiudiSuggerimenti = BottoneTesto(e, carta, "Chiudi", "Close", new Vector2(-100, 32), new Vector2(170, 60), Rgba.FromHex(0xEFE9F6), Inchiostro);
        return p.GameObject;
    }

    private static GameObject CreaPannelloDonazioni(Canvas canvas, Riferimenti rif)
    {
        var e = canvas.Engine;
        var (p, carta) = Pannello(canvas, "Donazioni", new Vector2(450, 380));
        // The card is stacked tightly: heart 22 to 114, title 120 to 164, text 172 to 268, and the
        // button from 288 on a height of 380.
        var cuore = UIFactory.CreateElement(carta, "Cuore").Place(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(92, 92), new Vector2(0.5f, 1));
        cuore.AddComponent<UIImage>(i => { i.Sprite = Sprite.FromImage(Glifi.Cuore(Palette.Rose)); i.RaycastTarget = false; });
        Testo(carta, "Titolo", "Thank you", -120, 44, 32, Inchiostro);
        Testo(carta, "Testo", "Calmora is free, and it is happy just to be used. Take a slow breath on us.", -172, 96, 22, InchiostroTenue);
        rif.chiudiDonazioni = BottoneTesto(e, carta, "Chiudi", "Close", new Vector2(0, 32), new Vector2(200, 60), Palette.Shade(Palette.Rose, 0.12f), Rgba.White);
        return p.GameObject;
    }

    /// <summary>Bottom-left: the tilt pad and the shake button, shown only while a toy reads its sensors.</summary>
    private static void CreaComandiSensori(Canvas canvas)
    {
        var e = canvas.Engine;
        var radice = UIFactory.CreateElement(canvas, "ComandiSensori").Place(Vector2.Zero, new Vector2(20, 20), new Vector2(250, 140), Vector2.Zero);
        // Unlike the panels, this object stays active and is hidden through its group. Alpha alone
        // would leave invisible controls catching touches, so the other two flags are off as well.
        // ComandiSensori gets the group to work with.
        var gruppo = radice.AddComponent<UIGroup>(g => { g.Alpha = 0; g.BlocksRaycasts = false; g.Interactable = false; });
        radice.AddComponent<ComandiSensori>(c => c.gruppo = gruppo);

        var pad = UIFactory.CreateElement(radice, "Pad").Place(new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(136, 136), new Vector2(0.5f, 0.5f));
        // Pad, ring and knob are circles because each radius is half the size: 136 gives 68, the
        // ring's 136 - 60 = 76 gives 38, and 54 gives 27. Resize one and its radius must follow.
        pad.AddComponent<UIImage>(i => { i.Color = new Rgba(1, 1, 1, 0.55f); i.TopColor = new Rgba(1, 1, 1, 0.75f); i.CornerRadius = 68; });
        var anello = UIFactory.CreateElement(pad, "Anello").Stretch(30, 30, 30, 30);
        anello.AddComponent<UIImage>(i => { i.Color = Rgba.FromHex(0x594A70, 0.10f); i.CornerRadius = 38; i.RaycastTarget = false; });
        var manopola = UIFactory.CreateElement(pad, "Manopola").Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 54));
        manopola.AddComponent<UIImage>(i => { i.Color = Palette.Lavender; i.TopColor = Palette.Tint(Palette.Lavender, 0.4f); i.CornerRadius = 27; i.RaycastTarget = false; });
        pad.AddComponent<PadInclinazione>(p => { p.manopola = manopola; p.raggio = 56; });

        // Spans 142 to 238 of the 250 wide root, just right of the pad, which ends at 138.
        var scuoti = UIFactory.CreateElement(radice, "Scuoti").Place(new Vector2(0, 0.5f), new Vector2(190, 0), new Vector2(96, 56), new Vector2(0.5f, 0.5f));
        scuoti.AddComponent<UIImage>(i => { i.Color = new Rgba(1, 1, 1, 0.6f); i.TopColor = new Rgba(1, 1, 1, 0.8f); i.CornerRadius = 28; });
        var testo = UIFactory.CreateElement(scuoti, "Testo").Stretch();
        testo.AddComponent<UIText>(t => { t.Text = "shake"; t.FontSize = 22; t.Color = Inchiostro; });
        scuoti.AddComponent<BottoneScuoti>();
    }

    private static GameObject CreaToast(Canvas canvas)
    {
        var t = UIFactory.CreateElement(canvas, "ToastUscita").Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(380, 60), new Vector2(0.5f, 0));
        // The notice only informs, so touches pass through it to whatever lies beneath.
        t.AddComponent<UIGroup>(g => g.BlocksRaycasts = false);
        var faccia = UIFactory.CreateElement(t, "Faccia").Stretch();
        faccia.AddComponent<UIImage>(i => { i.Color = Rgba.FromHex(0x4D4360, 0.82f); i.CornerRadius = 30; i.RaycastTarget = false; });
        var testo = UIFactory.CreateElement(t, "Testo").Stretch();
        testo.AddComponent<UIText>(x => { x.Text = "Press back again to leave"; x.FontSize = 22; x.Color = Rgba.White; });
        t.AddComponent<Transizione>(x =>
        {
            x.opacitaEntrata.attivo = true; x.opacitaEntrata.opacita = 0; x.opacitaEntrata.parametri.durata = 0.18f;
            x.opacitaUscita.attivo = true; x.opacitaUscita.opacita = 0; x.opacitaUscita.parametri.durata = 0.3f;
        });
        t.AddComponent<NotificaUscita>();
        // Starts inactive, so that each later activation runs NotificaUscita.OnEnable and starts
        // its countdown.
        t.GameObject.SetActive(false);
        return t.GameObject;
    }
}

/// <summary>The exit notice hides itself after a short while.</summary>
public sealed class NotificaUscita : Component
{
    /// <summary>
    /// Seconds from activation to the start of hiding, so the 0.18 fade-in is part of this time and
    /// the 0.3 fade-out comes after it.
    /// </summary>
    public float durata = 2f;

    protected override void OnEnable()
    {
        // Drops a countdown left from an earlier showing, which could otherwise hide the new
        // notice too soon: one left at 1.5 s would fire 0.5 s after a notice shown again at that
        // moment.
        CancelInvoke();
        // Counts real time, so slowed or paused game time does not keep the notice on screen. The
        // check skips the hiding when something else has already switched the object off.
        Invoke(() => { if (GameObject.ActiveSelf) GameObject.Scompari(); }, durata, realTime: true);
    }
}

/*
 * Runs the shell as a state machine with two states, the menu or one live toy, and CreaScena is
 * the single place that moves between them. Awake and Start prepare the device, load the saved
 * switches and count the launch; after that Update only watches the back key. Switching destroys
 * the old toy before the new one is built, and returning to the menu also restores the global
 * settings a toy may have changed. The user's switches live in public fields and are written to
 * the engine settings at each toggle.
 */
using System.Numerics;
using Calmora.Platform;

namespace Calmora;

/// <summary>
/// The application shell: display settings, the user's sound and vibration settings, launch counting and
/// the one-time rating prompt, the back key, and switching between the menu and one toy at a time.
/// </summary>
public sealed class Controller : Singleton<Controller>
{
    /// <summary>The catalogue: MENU and the 69 toys. A name is its template's suffix ("Scene/" + name) and its analytics event.</summary>
    public enum Gioco
    {
        /// <summary>
        /// The number gives the catalogue order and the name gives the template path, so the two
        /// can't be changed freely. MENU has to stay 0: it is the default of giocoAttivo before any
        /// toy has been opened.
        /// </summary>
        MENU = 0, CUBETTI = 1, BOTTONE = 2, NINFEE = 3, VETRO = 4, LAVAGNA = 5, PELO = 6, BAMBOO = 7, PALLE = 8,
        QUINDICI = 9, NEWTON = 10, GEARS = 11, BILANCIA = 12, XILOFONO = 13, MARGHERITA = 14, TANGRAM = 15,
        LIBRO = 16, BOLLE = 17, TRIS = 18, MONETE = 19, SFERANEVE = 20, MANDALA = 21, PENDOLO = 22,
        GOMMOSE = 23, SPINNER = 24, ZEN = 25, PUFFER = 26, LAVALAMP = 27, BICCHIERE = 28, ACQUARIO = 29,
        FRECCETTE = 30, PISELLO = 31, CESTINISMO = 32, LABIRINTO = 33, SINGINGBOWL = 34, BUBBLEWRAP = 35,
        STRESSBALL = 36, SACCOBOXE = 37, MIRRORPAINT = 38, MAGICBALL = 39, SYNTH = 40, STRETCHBALL = 41,
        LOVELETTER = 42, FIDGETCUBE = 43, KALEIDO = 44, POTTERY = 45, BALLOONS = 46, ZIPPER = 47,
        SOUNDMAKER = 48, MATITA = 49, PINBALL = 50, DADI = 51, CAROTA = 52, TAGLIAERBA = 53, MINIGOLF = 54,
        SMOOTHINK = 55, SEQUIN = 56, PUZZLE = 57, SASSIZEN = 58, STELLE = 59, ROMPITRATTA = 60,
        TOOTHPASTE = 61, PINO = 62, TASTIERA = 63, PENCLICK = 64, GIREVO = 65, POOLTABLE = 66, MUSICPAD = 67,
        BREATH = 68, VASCADABAGNO = 69,
    }

    public const string LinkStore = "market://details?id=com.Pelvaro.Calmora";
    public static readonly Vector2 Gravita2DMenu = new(0, -9.81f);
    public static readonly Vector3 Gravita3DMenu = new(0, -9.81f, 0);

    public int accensioni;
    /// <summary>
    /// Answer given to the rating prompt in this run: 0 for none yet, 1 after Valuta, 2 after
    /// NonValutare.
    /// </summary>
    public int rated;
    public GameObject? menu;
    /// <summary>
    /// May still point to an object that has since been destroyed, so read it through ScenaAttiva,
    /// which checks IsAlive.
    /// </summary>
    private GameObject? scenaAttiva;
    private Gioco giocoAttivo;
    public GameObject? opzioni;
    public bool volume;
    public bool vibrazione;
    public IColorTarget? spriteVibrazione;
    public IColorTarget? spriteVolume;
    public GameObject? suggestionObj;
    public GameObject? donazioniObj;
    public GameObject? ratePrompt;
    private bool secondaAccensione;
    public GameObject? toastExit;

    /// <summary>The toy instance on show, or null on the menu.</summary>
    public GameObject? ScenaAttiva => scenaAttiva is { IsAlive: true } s ? s : null;
    public Gioco GiocoAttivo => giocoAttivo;
    public bool SecondaAccensione => secondaAccensione;
    public bool MenuMostrato => menu is not null && menu.ActiveSelf;
    /// <summary>The first frame has run: settings read, launch counted.</summary>
    public bool Avviato { get; private set; }

    private IServizi Servizi => Engine.Piattaforma.Servizi;

    protected override void Awake()
    {
        base.Awake();
        // An instance that the base class did not register stops here, before it can cancel tweens
        // that belong to others.
        if (!IsRegistered) return;
        Engine.Animazioni.CancellaTutto();
        Servizi.KeepScreenOn();
        Engine.Time.TargetFrameRate = 60;
    }

    protected override void Start()
    {
        Servizi.KeepScreenOn();
        Engine.Time.TargetFrameRate = 60;
        Engine.Piattaforma.Ingresso.MultiTouchEnabled = true;

        var s = Engine.Settings;
        if (s.HasKey("volume"))
        {
            volume = LeggiBool("volume");
            vibrazione = LeggiBool("vibrazione");
        }
        if (s.HasKey("accensioni")) accensioni = s.GetInt("accensioni");
        // The saved count excludes the current launch, so it is raised before the rating check
        // below; a first launch stores 1.
        accensioni++;
        s.SetInt("accensioni", accensioni);
        secondaAccensione = true;
        ScriviBool("secondaAccensione", secondaAccensione);

        // Needs the saved switch read above, since it pushes that value to the listener and to the
        // icon.
        ApplicaVolume();
        if (spriteVibrazione is not null) spriteVibrazione.Color = vibrazione ? Rgba.White : Rgba.Black;

        // The count already includes this launch, so the prompt can first appear on the 16th.
        // Storing 0 creates the key, which keeps the prompt from returning even if the user never
        // answers it.
        if (!s.HasKey("rated") && accensioni > 15)
        {
            ratePrompt?.Appari();
            s.SetInt("rated", 0);
        }
        Avviato = true;
    }

    protected override void Update()
    {
        if (Engine.Piattaforma.Ingresso.BackKeyDown) TastoIndietro();
    }

    /// <summary>What the back key does: toy → menu; else close a panel; else the exit notice; then quit.</summary>
    public void TastoIndietro()
    {
        // Order matters: each press undoes only the topmost thing, and quitting is reached only
        // when the exit notice is still visible from an earlier press.
        if (!MenuMostrato) { CreaScena(nameof(Gioco.MENU)); return; }
        if (suggestionObj is { ActiveSelf: true }) { suggestionObj.Scompari(); return; }
        if (donazioniObj is { ActiveSelf: true }) { donazioniObj.Scompari(); return; }
        if (toastExit is { ActiveSelf: true }) { Esci(); return; }
        toastExit?.Appari();
    }

    /// <summary>Opens the toy of that catalogue name, or goes back to the menu for "MENU".</summary>
    public void CreaScena(string scenaString)
    {
        // Comes before the name check, so even an unknown name gives the 10 ms tap when vibration
        // is on.
        Vibra(10);
        if (!Catalogo.TryParse(scenaString, out var gioco))
        {
            Engine.Log.Error($"Controller: \"{scenaString}\" non è un gioco del catalogo");
            return;
        }
        if (gioco != Gioco.MENU)
        {
            opzioni?.SetActive(true);
            menu?.SetActive(false);
        }
        else
        {
            // Multi-touch, gravity, physics step and sound limits are global and outlive a toy, so
            // they are put back here. The step of 0.02 s means 50 physics updates per second.
            Engine.Piattaforma.Ingresso.MultiTouchEnabled = true;
            menu?.SetActive(true);
            opzioni?.SetActive(false);
            Servizi.SetGravity(Gravita2DMenu, Gravita3DMenu);
            Engine.Time.FixedDeltaTime = 0.02f;
            if (Engine.GestoreSuoni is { } gs)
            {
                // Undoes what SetMaxSuoniContemporanei or TogliLimiteMaxSuoniContemporanei set in
                // the toy's template.
                gs.limitaSuoniContemporanei = true;
                gs.maxSuoniContemporanei = 6;
            }
        }
        if (ScenaAttiva is { } precedente)
        {
            // At once, so the old toy is gone before the new one is built.
            Engine.DestroyImmediate(precedente);
            // Must run before giocoAttivo is reset below, or the trace would name MENU instead of
            // the toy just closed.
            Engine.Trace.Toy(false, giocoAttivo.ToString());
            Engine.UnloadUnusedAssets();
        }
        // Cleared before the checks that follow, so that every early return leaves no toy recorded
        // as active.
        scenaAttiva = null;
        giocoAttivo = Gioco.MENU;
        if (gioco == Gioco.MENU) return;

        var path = Catalogo.PercorsoTemplate(gioco);
        if (!Engine.Templates.Exists(path))
        {
            Engine.Log.Error($"Controller: il template \"{path}\" non esiste");
            return;
        }
        var istanza = Engine.Instantiate(path, Vector3.Zero, Quaternion.Identity);
        if (istanza is null)
        {
            Engine.Log.Error($"Controller: non riesco a creare \"{path}\"");
            return;
        }
        // Recorded only once the instance exists, so ScenaAttiva and GiocoAttivo change together.
        scenaAttiva = istanza;
        giocoAttivo = gioco;
        Engine.Trace.Toy(true, gioco.ToString());
        Engine.Log.Info($"Analytics: {gioco}");
        Engine.Trace.Analytics(gioco.ToString());
    }

    public void CreaScena(Gioco gioco) => CreaScena(gioco.ToString());

    /// <summary>Vibrates the device for <paramref name="milli"/> ms, only when vibration is on.</summary>
    public void Vibra(long milli)
    {
        if (!vibrazione) return;
        // Clamped before the narrowing cast: -5 becomes 0, and 3,000,000,000 becomes 2,147,483,647
        // instead of wrapping to a negative number.
        Servizi.Vibrate((int)Math.Clamp(milli, 0, int.MaxValue));
    }

    public void ToggleVibrazione()
    {
        vibrazione = !vibrazione;
        if (spriteVibrazione is not null) spriteVibrazione.Color = vibrazione ? new Rgba(1, 1, 1, 1) : new Rgba(0, 0, 0, 1);
        ScriviBool("vibrazione", vibrazione);
    }

    public void ToggleVolume()
    {
        volume = !volume;
        // Takes effect before it is saved, so the sound changes at once even if the write fails.
        ApplicaVolume();
        ScriviBool("volume", volume);
    }

    public void Esci() => Engine.Quit();

    public void Valuta()
    {
        Servizi.OpenUrl(LinkStore);
        // Recorded whatever OpenUrl returns; opening the link counts as the answer.
        rated = 1;
        Engine.Settings.SetInt("rated", 1);
        ratePrompt?.Scompari();
    }

    public void NonValutare()
    {
        rated = 2;
        Engine.Settings.SetInt("rated", 2);
        ratePrompt?.Scompari();
    }

    private void ApplicaVolume()
    {
        // Mutes at the listener, so GestoreSuoni keeps choosing channels and playing clips while
        // the sound is off.
        Servizi.ListenerVolume = volume ? 1f : 0f;
        if (spriteVolume is not null) spriteVolume.Color = volume ? new Rgba(1, 1, 1, 1) : new Rgba(0, 0, 0, 1);
    }

    private bool LeggiBool(string key) => Engine.Settings.GetInt(key) == 1;

    /// <summary>
    /// A failed save is only logged: the switch keeps its new value for this run, and the stored
    /// one is not relied on until the next launch.
    /// </summary>
    private void ScriviBool(string key, bool value)
    {
        try { Engine.Settings.SetInt(key, value ? 1 : 0); }
        catch (Exception ex) { Engine.Log.Warning($"Controller: non riesco a salvare \"{key}\": {ex.Message}"); }
    }
}

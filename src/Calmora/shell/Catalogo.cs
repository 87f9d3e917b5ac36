/*
 * Ties each toy's enum value to a menu title, a template path and a place in the catalogue order.
 * Giocattoli registers its factories under PercorsoTemplate and Controller.CreaScena instantiates
 * from the same method's result, which is what keeps the two sides in step. TryParse goes the
 * other way, from a string back to the enum value, and CreaScena calls it before it changes
 * anything on screen. The tables are built once when the type is initialised and hold no engine
 * state.
 */
using Calmora.Platform;

namespace Calmora;

/// <summary>The toy catalogue: every <see cref="Controller.Gioco"/> toy with its English title and its template path.</summary>
public static class Catalogo
{
    /// <summary>
    /// Joined directly to the enum name, so the trailing slash has to stay: ZEN gives "Scene/ZEN".
    /// </summary>
    public const string PrefissoTemplate = "Scene/";

    /// <summary>Titles shown in the menu, keyed by catalogue name; the upper-case names stay internal.</summary>
    public static readonly IReadOnlyDictionary<Controller.Gioco, string> Titoli = new Dictionary<Controller.Gioco, string>
    {
        [Controller.Gioco.CUBETTI] = "Wooden Blocks", [Controller.Gioco.BOTTONE] = "Big Button",
        [Controller.Gioco.NINFEE] = "Water Lilies", [Controller.Gioco.VETRO] = "Fogged Glass",
        [Controller.Gioco.LAVAGNA] = "Chalkboard", [Controller.Gioco.PELO] = "Fur",
        [Controller.Gioco.BAMBOO] = "Bamboo Chimes", [Controller.Gioco.PALLE] = "Ball Tray",
        [Controller.Gioco.QUINDICI] = "Fifteen Puzzle", [Controller.Gioco.NEWTON] = "Newton's Cradle",
        [Controller.Gioco.GEARS] = "Gears", [Controller.Gioco.BILANCIA] = "Scale",
        [Controller.Gioco.XILOFONO] = "Xylophone", [Controller.Gioco.MARGHERITA] = "Daisy",
        [Controller.Gioco.TANGRAM] = "Tangram", [Controller.Gioco.LIBRO] = "Book",
        [Controller.Gioco.BOLLE] = "Soap Bubbles", [Controller.Gioco.TRIS] = "Tic-Tac-Toe",
        [Controller.Gioco.MONETE] = "Coins", [Controller.Gioco.SFERANEVE] = "Snow Globe",
        [Controller.Gioco.MANDALA] = "Mandala", [Controller.Gioco.PENDOLO] = "Pendulums",
        [Controller.Gioco.GOMMOSE] = "Rubber Balls", [Controller.Gioco.SPINNER] = "Fidget Spinner",
        [Controller.Gioco.ZEN] = "Zen Garden", [Controller.Gioco.PUFFER] = "Puffer Ball",
        [Controller.Gioco.LAVALAMP] = "Lava Lamp", [Controller.Gioco.BICCHIERE] = "Glass",
        [Controller.Gioco.ACQUARIO] = "Aquarium", [Controller.Gioco.FRECCETTE] = "Darts",
        [Controller.Gioco.PISELLO] = "Pea Pod", [Controller.Gioco.CESTINISMO] = "Paper Basket",
        [Controller.Gioco.LABIRINTO] = "Labyrinth", [Controller.Gioco.SINGINGBOWL] = "Singing Bowl",
        [Controller.Gioco.BUBBLEWRAP] = "Bubble Wrap", [Controller.Gioco.STRESSBALL] = "Stress Ball",
        [Controller.Gioco.SACCOBOXE] = "Punching Bag", [Controller.Gioco.MIRRORPAINT] = "Mirror Paint",
        [Controller.Gioco.MAGICBALL] = "Magic Ball", [Controller.Gioco.SYNTH] = "Synth",
        [Controller.Gioco.STRETCHBALL] = "Stretch Ball", [Controller.Gioco.LOVELETTER] = "Love Letter",
        [Controller.Gioco.FIDGETCUBE] = "Fidget Cube", [Controller.Gioco.KALEIDO] = "Kaleidoscope",
        [Controller.Gioco.POTTERY] = "Pottery Wheel", [Controller.Gioco.BALLOONS] = "Balloon Pump",
        [Controller.Gioco.ZIPPER] = "Zipper", [Controller.Gioco.SOUNDMAKER] = "Sound Maker",
        [Controller.Gioco.MATITA] = "Pencil Sharpener", [Controller.Gioco.PINBALL] = "Pinball",
        [Controller.Gioco.DADI] = "Dice", [Controller.Gioco.CAROTA] = "Carrot",
        [Controller.Gioco.TAGLIAERBA] = "Lawn Mower", [Controller.Gioco.MINIGOLF] = "Minigolf",
        [Controller.Gioco.SMOOTHINK] = "Ink", [Controller.Gioco.SEQUIN] = "Sequins",
        [Controller.Gioco.PUZZLE] = "Jigsaw", [Controller.Gioco.SASSIZEN] = "Zen Stones",
        [Controller.Gioco.STELLE] = "Stars", [Controller.Gioco.ROMPITRATTA] = "Light Switch",
        [Controller.Gioco.TOOTHPASTE] = "Toothpaste", [Controller.Gioco.PINO] = "Christmas Tree",
        [Controller.Gioco.TASTIERA] = "Keyboard", [Controller.Gioco.PENCLICK] = "Click Pen",
        [Controller.Gioco.GIREVO] = "Twisty Cube", [Controller.Gioco.POOLTABLE] = "Pool Table",
        [Controller.Gioco.MUSICPAD] = "Music Pad", [Controller.Gioco.BREATH] = "Breathing",
        [Controller.Gioco.VASCADABAGNO] = "Bath",
    };

    /// <summary>The 69 toys in catalogue order (every value but MENU).</summary>
    public static IReadOnlyList<Controller.Gioco> Giochi { get; } =
        Enum.GetValues<Controller.Gioco>().Where(g => g != Controller.Gioco.MENU).OrderBy(g => (int)g).ToArray();

    /// <summary>
    /// A value without an entry falls back to its enum name instead of throwing, so MENU, which has
    /// no title, gives "MENU".
    /// </summary>
    public static string Titolo(Controller.Gioco g) => Titoli.TryGetValue(g, out var t) ? t : g.ToString();

    /// <summary>
    /// The enum value is formatted by name, not number, so renaming a member also moves its
    /// template path.
    /// </summary>
    public static string PercorsoTemplate(Controller.Gioco g) => PrefissoTemplate + g;

    /// <summary>
    /// The answer comes from the engine's template registry, not from Titoli: a toy can have a
    /// title and still give false until a factory is registered at its path.
    /// </summary>
    public static bool Esiste(Engine engine, Controller.Gioco g) => engine.Templates.Exists(PercorsoTemplate(g));

    /// <summary>Looks a name up among the catalogue names exactly (case-sensitive; numbers are not names).</summary>
    public static bool TryParse(string? nome, out Controller.Gioco gioco)
    {
        // On failure the out value is MENU, the same value a successful parse of "MENU" gives, so
        // callers must test the return value and not the result.
        gioco = Controller.Gioco.MENU;
        if (string.IsNullOrEmpty(nome)) return false;
        // Compares names one by one because Enum.TryParse is looser: it would take "3" as NINFEE,
        // and also "CUBETTI, BOTTONE", whose values 1 and 2 combine to 3.
        foreach (var g in Enum.GetValues<Controller.Gioco>())
            if (string.Equals(g.ToString(), nome, StringComparison.Ordinal)) { gioco = g; return true; }
        return false;
    }
}

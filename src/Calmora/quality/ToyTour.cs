using System.Globalization;
using System.Text;
using Calmora.Platform;

namespace Calmora.Quality;

/// <summary>Shared steps of the automatic checks: boot the game to its menu, list the toys, open and close them.</summary>
public static class ToyTour
{
    /// <summary>Every toy whose template is registered, in catalogue order.</summary>
    public static List<string> RegisteredToys(Engine engine) =>
        Catalogo.Giochi.Where(g => g != Controller.Gioco.MENU && Catalogo.Esiste(engine, g)).Select(g => g.ToString()).ToList();

    /// <summary>Boots the game in the engine and runs frames until the controller has started on the menu.</summary>
    public static Controller BootToMenu(Engine engine, Action step, LaunchOptions? options = null, float maxSeconds = 10f)
    {
        Game.Boot(engine, options ?? new LaunchOptions());
        int limit = (int)(maxSeconds * 60);
        for (int i = 0; i < limit; i++)
        {
            if (Started(engine) is { } c) return c;
            step();
        }
        return Started(engine) ?? throw new InvalidOperationException("the controller never started on the menu");
    }

    private static Controller? Started(Engine engine) =>
        engine.GetSystem<RegistroSingleton>().TryGet(typeof(Controller), out var c) && c is Controller { Avviato: true } controller ? controller : null;

    /// <summary>
    /// A gesture suited to the toy, as an input script starting <paramref name="from"/> seconds into the run
    /// and repeating for <paramref name="seconds"/>. A drag across the middle by default.
    /// </summary>
    public static InputScript GestureFor(string toy, double from, double seconds)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        int i = 0;
        for (double t = from + 0.1; t < from + seconds - 0.6; t += 1.0, i++)
        {
            string line = toy switch
            {
                // A flick from the side: the spinner spins, the cube turns a layer, the zipper is pulled.
                "SPINNER" => $"at {t.ToString("0.000", inv)} drag 0 0.75 0.45 0.75 0.62 0.15",
                "ZIPPER" => $"at {t.ToString("0.000", inv)} drag 0 0.50 0.80 0.50 0.25 0.45",
                "GIREVO" => i % 2 == 0
                    ? $"at {t.ToString("0.000", inv)} drag 0 0.45 0.50 0.62 0.50 0.25"
                    : $"at {t.ToString("0.000", inv)} drag 0 0.50 0.45 0.50 0.62 0.25",
                _ => i % 2 == 0
                    ? $"at {t.ToString("0.000", inv)} drag 0 0.20 0.50 0.80 0.50 0.40"
                    : $"at {t.ToString("0.000", inv)} drag 0 0.80 0.42 0.20 0.58 0.40",
            };
            sb.AppendLine(line);
        }
        return InputScript.Parse(sb.ToString());
    }
}

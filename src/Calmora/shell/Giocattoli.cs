using Calmora.Platform;

namespace Calmora;

/// <summary>
/// The toy templates, one line per toy: its catalogue value and the factory that builds its tree. Each is
/// registered at "Scene/" + name; a toy not listed here yet shows a dimmed tile in the menu.
/// </summary>
public static class Giocattoli
{
    public static readonly IReadOnlyList<(Controller.Gioco Gioco, Func<Engine, GameObject> Crea)> Tabella =
    [
        (Controller.Gioco.BUBBLEWRAP, BubbleWrap.Crea),
        (Controller.Gioco.BOLLE, BolleScena.Crea),
        (Controller.Gioco.GIREVO, GirevoTemplate.Crea),
        (Controller.Gioco.SPINNER, SpinnerScena.Crea),
        (Controller.Gioco.ZIPPER, ZipperScena.Crea),
    ];

    public static void Registra(Engine engine)
    {
        foreach (var (gioco, crea) in Tabella) engine.Templates.Register(Catalogo.PercorsoTemplate(gioco), crea);
    }
}

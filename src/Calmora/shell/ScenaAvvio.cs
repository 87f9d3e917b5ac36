using Calmora.Platform;

namespace Calmora;

/// <summary>The start-up scene: only the cover that loads "Main" and fades away over it.</summary>
public static class ScenaAvvio
{
    public const string Nome = "Avvio";

    public static void Costruisci(Engine engine)
    {
        var go = engine.CreateObject("Fader");
        go.AddComponent<Fader>(f => f.velocita = 1f);
    }
}

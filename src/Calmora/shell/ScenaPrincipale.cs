using Calmora.Platform;

namespace Calmora;

/// <summary>"Main": the controller, the sound channels, the menu, the options bar and the panels.</summary>
public static class ScenaPrincipale
{
    public const int Canali = 8;

    public static void Costruisci(Engine engine)
    {
        var gs = engine.CreateObject("GestoreSuoni");
        var sorgenti = new AudioSource[Canali];
        for (int i = 0; i < Canali; i++)
            sorgenti[i] = gs.CreateChild("Canale " + i).AddComponent<AudioSource>(a => a.PlayOnAwake = false);
        gs.AddComponent<GestoreSuoni>(g => g.canali = sorgenti);

        var menu = engine.CreateObject("Menu");
        var opzioni = engine.CreateObject("Opzioni");
        opzioni.SetActive(false);
        engine.CreateObject("Controller").AddComponent<Controller>(c =>
        {
            c.volume = true;
            c.vibrazione = true;
            c.menu = menu;
            c.opzioni = opzioni;
        });
    }
}

/*
 * Assembles the shell of the app around a headless host so tests can drive the controller without
 * loading the real scene. The constructor takes or makes a host, applies the settings and then,
 * unless told not to, calls Avvia, which creates the objects in one Build call, wires them into
 * the controller and runs one frame. Toy templates registered through Giocattolo are counted as
 * they are built, and effects are read back from the engine's trace. Disposing the fixture
 * disposes the host.
 */
using Calmora.Platform;

namespace Calmora.Tests.Support;

/// <summary>A colour target that remembers what it was set to (stands for a toggle's icon).</summary>
public sealed class IconaFinta : IColorTarget
{
    public Rgba Color { get; set; } = new(0.5f, 0.5f, 0.5f);
}

/// <summary>
/// The persistent part of the main scene without its pictures: controller, sound channels, menu, options,
/// panels and notice as plain objects, with scripted fingers and keys.
/// </summary>
public sealed class ShellFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly DitaFinte Dita;
    public Controller Controller = null!;
    public GestoreSuoni Suoni = null!;
    public GameObject Menu = null!, Opzioni = null!, Suggerimenti = null!, Donazioni = null!, Rate = null!, Toast = null!;
    public readonly IconaFinta IconaVolume = new(), IconaVibrazione = new();

    public Engine Engine => Host.Engine;

    /// <summary>
    /// The settings callback runs before Avvia, so the shell is built on top of the changed store.
    /// With avvia false, Controller, Suoni and the panel fields stay null until the test calls
    /// Avvia itself.
    /// </summary>
    public ShellFixture(Action<SettingsStore>? settings = null, int canali = 8, bool avvia = true, HeadlessHost? host = null)
    {
        Host = host ?? new HeadlessHost();
        Dita = new DitaFinte(Host);
        settings?.Invoke(Host.Engine.Settings);
        if (avvia) Avvia(canali);
    }

    public void Avvia(int canali = 8)
    {
        var e = Host.Engine;
        e.Build(() =>
        {
            Menu = e.CreateObject("Menu");
            // Only the menu starts active, so a panel found active later was opened after the
            // setup.
            Opzioni = e.CreateObject("Opzioni"); Opzioni.SetActive(false);
            Suggerimenti = e.CreateObject("Suggerimenti"); Suggerimenti.SetActive(false);
            Donazioni = e.CreateObject("Donazioni"); Donazioni.SetActive(false);
            Rate = e.CreateObject("Rate"); Rate.SetActive(false);
            Toast = e.CreateObject("Toast"); Toast.SetActive(false);
            var gs = e.CreateObject("GestoreSuoni");
            // The channels exist before GestoreSuoni is added because its initializer receives the
            // finished array.
            var sorgenti = new AudioSource[canali];
            for (int i = 0; i < canali; i++)
                sorgenti[i] = gs.CreateChild("Canale " + i).AddComponent<AudioSource>(a => a.PlayOnAwake = false);
            Suoni = gs.AddComponent<GestoreSuoni>(g => g.canali = sorgenti);
            Controller = e.CreateObject("Controller").AddComponent<Controller>(c =>
            {
                c.volume = true; c.vibrazione = true;
                c.menu = Menu; c.opzioni = Opzioni; c.suggestionObj = Suggerimenti; c.donazioniObj = Donazioni;
                c.ratePrompt = Rate; c.toastExit = Toast;
                c.spriteVolume = IconaVolume; c.spriteVibrazione = IconaVibrazione;
            });
        });
        Host.Step();
    }

    /// <summary>Registers a tiny toy template that counts how often it was built.</summary>
    public Func<int> Giocattolo(string nome, Action<GameObject>? extra = null)
    {
        // The template and the returned function capture the same variable, so the function gives
        // the live count: 0 after registering, 1 after the first build.
        int costruiti = 0;
        Host.Engine.Templates.Register("Scene/" + nome, eng =>
        {
            costruiti++;
            var root = eng.CreateObject(nome);
            root.CreateChild("Pezzo");
            extra?.Invoke(root);
            return root;
        });
        return () => costruiti;
    }

    public IEnumerable<TraceRecord> Vibrazioni => Host.Engine.Trace.OfKind("vibrate");
    public IEnumerable<TraceRecord> Suonati => Host.Engine.Trace.OfKind("sound");

    /// <summary>
    /// The host is disposed even when the caller passed it in, so a shared host is finished once
    /// the fixture is.
    /// </summary>
    public void Dispose() => Host.Dispose();
}

using Calmora.Art;
using Calmora.Platform;

namespace Calmora;

/// <summary>Boots the game in a host: registers scenes and templates, then runs the loop from the start-up scene.</summary>
public static class Game
{
    public const string StartupScene = ScenaAvvio.Nome;
    public const string MainScene = Fader.ScenaPrincipale;

    /// <summary>Registers every scene and template with a fresh engine.</summary>
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(StartupScene, ScenaAvvio.Costruisci);
        engine.Scenes.Register(MainScene, ScenaPrincipale.CostruisciConServizi);
        Giocattoli.Registra(engine);
        Sampler.SamplerScene.Register(engine);
    }

    /// <summary>Opens the audio device (or the silent one), starts the capture asked for and synthesises the sounds.</summary>
    private static void StartAudio(Engine engine, LaunchOptions options)
    {
        var audio = engine.Audio;
        if (options.RecordAudio is { } wav) audio.StartRecording(wav);
        var sounds = engine.Sounds;
        engine.Log.Info($"Suoni: {sounds.Count} suoni sintetizzati in {sounds.BuildSeconds:0.00} s");
    }

    /// <summary>Registers, starts the audio, loads the start-up scene and queues the toy asked for.</summary>
    public static void Boot(Engine engine, LaunchOptions options, InputScript? script = null)
    {
        Register(engine);
        StartAudio(engine, options);
        WarmUp.Run(); // the first toy with physics then opens without paying for compiling its libraries
        _ = engine.Device; // input and device services poll from the first frame
        engine.GetSystem<PonteUI>();
        _ = engine.Rendering; // draws cameras, passes and the UI canvases
        if (script is not null) engine.Input.Play(script);
        engine.Scenes.Load(options.Sampler ? Sampler.SamplerScene.Name : StartupScene);
        if (options.Toy is { } toy) ApriAllAvvio.Accoda(engine, toy);
    }

    /// <summary>One line per toy: catalogue name, title, and whether its template exists yet.</summary>
    public static IEnumerable<string> CatalogueLines()
    {
        using var engine = new Engine(new EngineOptions());
        Register(engine);
        foreach (var g in Catalogo.Giochi)
            yield return $"{g,-13} {Catalogo.Titolo(g),-17} {(Catalogo.Esiste(engine, g) ? "ready" : "not yet")}";
    }

    public static int Run(LaunchOptions options)
    {
        if (options.Bench) return Quality.Bench.Run(options);
        if (options.List)
        {
            foreach (var line in CatalogueLines()) Console.WriteLine(line);
            return 0;
        }
        var hostOptions = options.ToHostOptions();
        InputScript? script = null;
        if (options.InputScript is { } scriptPath && !InputScript.TryLoad(scriptPath, out script, out var scriptError))
        {
            Console.Error.WriteLine($"calmora: {scriptError}");
            return 2;
        }
        if (options.Headless)
        {
            using var host = new HeadlessHost(hostOptions with { EchoLog = true });
            host.ThrowOnFailure = false;
            Boot(host.Engine, options, script);
            host.Run(options.Frames);
            return 0;
        }
        using var window = new WindowHost(hostOptions);
        if (!window.Open())
        {
            Console.Error.WriteLine("calmora: no display available (try --headless)");
            return 3;
        }
        Boot(window.Engine, options, script);
        window.Run();
        return 0;
    }
}

/// <summary>Opens the toy named on the command line as soon as the controller has finished its first frame.</summary>
public sealed class ApriAllAvvio : Component
{
    public string gioco = "";

    public static void Accoda(Engine engine, string gioco)
    {
        var go = engine.CreateObject("ApriAllAvvio");
        engine.DontDestroyOnLoad(go);
        go.AddComponent<ApriAllAvvio>(a => a.gioco = gioco);
    }

    protected override void Update()
    {
        if (!Engine.GetSystem<RegistroSingleton>().TryGet(typeof(Controller), out var c) || c is not Controller { Avviato: true } controller) return;
        controller.CreaScena(gioco);
        Engine.Destroy(GameObject);
    }
}

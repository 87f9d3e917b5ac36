using Calmora.Art;
using Calmora.Platform;

namespace Calmora;

/// <summary>Boots the game in a host: registers scenes and templates, then runs the loop.</summary>
public static class Game
{
    public const string MainScene = "Main";

    /// <summary>Registers every scene and template with a fresh engine.</summary>
    public static void Register(Engine engine)
    {
        engine.Scenes.Register(MainScene, static _ => { });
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

    public static int Run(LaunchOptions options)
    {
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
            Register(host.Engine);
            StartAudio(host.Engine, options);
            _ = host.Engine.Device; // input and device services poll from the first frame
            if (script is not null) host.Engine.Input.Play(script);
            host.Engine.Scenes.Load(options.Sampler ? Sampler.SamplerScene.Name : MainScene);
            host.Run(options.Frames);
            return 0;
        }
        using var window = new WindowHost(hostOptions);
        if (!window.Open())
        {
            Console.Error.WriteLine("calmora: no display available (try --headless)");
            return 3;
        }
        Register(window.Engine);
        StartAudio(window.Engine, options);
        _ = window.Engine.Device;
        if (script is not null) window.Engine.Input.Play(script);
        window.Engine.Scenes.Load(options.Sampler ? Sampler.SamplerScene.Name : MainScene);
        window.Run();
        return 0;
    }
}

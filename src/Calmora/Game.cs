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

    public static int Run(LaunchOptions options)
    {
        var hostOptions = options.ToHostOptions();
        if (options.Headless)
        {
            using var host = new HeadlessHost(hostOptions with { EchoLog = true });
            host.ThrowOnFailure = false;
            Register(host.Engine);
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
        window.Engine.Scenes.Load(options.Sampler ? Sampler.SamplerScene.Name : MainScene);
        window.Run();
        return 0;
    }
}

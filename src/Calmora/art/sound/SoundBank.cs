using Calmora.Platform;

namespace Calmora.Art;

/// <summary>
/// The engine's way to the synthesised sounds: <c>engine.Sounds["pop.1"]</c>. The clips are immutable, so
/// one rendering serves every engine in the process (tests make many); it is built on first use, which the
/// game does at start-up.
/// </summary>
public sealed class SoundBank(Engine engine) : EngineSystem(engine)
{
    private static readonly Lazy<SoundLibrary> shared = new(SoundLibrary.Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public SoundLibrary Library => shared.Value;
}

public static class SoundBankEngineExtensions
{
    extension(Engine e)
    {
        /// <summary>Every named clip of the art kit.</summary>
        public SoundLibrary Sounds => e.GetSystem<SoundBank>().Library;
    }
}

/*
 * Exposes the tween system as engine.Tweens, looked up through GetSystem on each read.
 */
namespace Calmora.Platform;

public static class TweenEngineExtensions
{
    extension(Engine e)
    {
        /// <summary>The engine's tweening facility.</summary>
        public Tweens Tweens => e.GetSystem<Tweens>();
    }
}

namespace Calmora.Platform;

/// <summary>
/// A subsystem that takes part in the frame (input, physics, tweening, rendering, audio, ...).
/// Systems are created on first use by <see cref="Engine.GetSystem{T}"/> and run in <see cref="Order"/>.
/// A system type needs a public constructor taking the <see cref="Engine"/>.
/// </summary>
public abstract class EngineSystem : IDisposable
{
    protected EngineSystem(Engine engine) { Engine = engine; }

    public Engine Engine { get; }

    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;

    /// <summary>First thing in a frame: read devices and scripted input.</summary>
    protected internal virtual void PollInput() { }
    /// <summary>Once per fixed step, after the components' fixed-step callbacks: step the world, then dispatch contacts.</summary>
    protected internal virtual void PhysicsStep(float dt) { }
    /// <summary>After sequences resumed: tweens and delayed calls.</summary>
    protected internal virtual void Animate() { }
    /// <summary>After the after-update callbacks, before destroyed objects are removed.</summary>
    protected internal virtual void AfterLateUpdate() { }
    /// <summary>Draw the frame (window host only draws; headless systems may skip).</summary>
    protected internal virtual void Render() { }
    /// <summary>After end-of-frame waits: screen capture, feeding the audio device.</summary>
    protected internal virtual void EndOfFrame() { }
    /// <summary>An object is being removed for good (end of frame, or immediately).</summary>
    protected internal virtual void ObjectRemoved(GameObject go) { }
    /// <summary>Free assets nothing refers to any more.</summary>
    protected internal virtual void UnloadUnusedAssets() { }

    public virtual void Dispose() { }
}

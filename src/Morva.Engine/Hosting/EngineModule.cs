namespace Morva.Engine.Hosting;

/// <summary>
/// A part of the engine with its own per-frame work (physics, UI events and layout, media pumps).
/// Modules run in ascending <see cref="Order"/> at each phase of the frame.
/// </summary>
public abstract class EngineModule
{
    public EngineContext Context { get; internal set; } = null!;
    public virtual int Order => 0;

    /// <summary>After input is read, before the main-thread queue and fixed steps.</summary>
    protected internal virtual void FrameStart() { }
    /// <summary>After the components' fixed updates, once per fixed step.</summary>
    protected internal virtual void FixedStep() { }
    /// <summary>After updates and routines, before late updates.</summary>
    protected internal virtual void AfterUpdate() { }
    /// <summary>After late updates: the last word before drawing.</summary>
    protected internal virtual void LateFrame() { }
    /// <summary>After drawing, before end-of-frame routines and destroys.</summary>
    protected internal virtual void EndOfFrame() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void Shutdown() { }
}

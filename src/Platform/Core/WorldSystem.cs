namespace Quorvale.Platform;

/// <summary>
/// An engine service that takes part in the frame (input, physics, UI events, tweens, cameras, rendering,
/// scene loading). A world creates each system the first time it is asked for; within a stage, systems
/// run by <see cref="Order"/>, then in the order they were added.
/// </summary>
public abstract class WorldSystem
{
    public World World { get; internal set; } = null!;

    /// <summary>Lower runs first within each stage.</summary>
    public virtual int Order => 0;

    /// <summary>Called once when the system joins its world.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Stage 1: sample input for the frame.</summary>
    protected internal virtual void SampleInput() { }

    /// <summary>Stage 3, inside each fixed step after the physics-step hooks: simulation and contact notifications.</summary>
    protected internal virtual void PhysicsStep(float fixedDeltaTime) { }

    /// <summary>Stage 4, before the per-frame hooks: UI pointer events.</summary>
    protected internal virtual void BeforeUpdate() { }

    /// <summary>Stage 4, after per-frame hooks, routines and delayed calls: tweens.</summary>
    protected internal virtual void AfterRoutines() { }

    /// <summary>Stage 5, after the after-frame hooks: the camera system.</summary>
    protected internal virtual void AfterLateUpdate() { }

    /// <summary>Stage 6: drawing (the desktop only).</summary>
    protected internal virtual void Render() { }

    /// <summary>Stage 7, after deferred destructions: scene-load completion and its notifications.</summary>
    protected internal virtual void EndOfFrame() { }

    internal void PhysicsStepGuarded(float fixedDeltaTime)
    {
        try { PhysicsStep(fixedDeltaTime); }
        catch (Exception ex) { Logging.EngineLog.Exception(ex, this); }
    }

    /// <summary>The world is being disposed.</summary>
    protected internal virtual void OnWorldDisposed() { }
}

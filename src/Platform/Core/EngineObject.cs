using System.Diagnostics.CodeAnalysis;

namespace Quorvale.Platform;

/// <summary>
/// Base of everything the engine owns: scene objects and their components. A destroyed object keeps
/// existing as a C# object, so code that still holds it must ask <see cref="EngineObjectExtensions.IsAlive"/>
/// rather than compare with null; equality is never overloaded.
/// </summary>
public abstract partial class EngineObject
{
    private static int nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref nextInstanceId);
    }

    /// <summary>Unique for the life of the process; stable across frames.</summary>
    public int InstanceId { get; }

    /// <summary>True once the engine has destroyed the object (at the end of the frame, or at once).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Queued for destruction at the end of the frame, so that a second request costs nothing.</summary>
    internal bool IsPendingDestroy { get; set; }

    /// <summary>Kept by each kind of object: a component goes by its scene object's name and keeps none of its own.</summary>
    public abstract string Name { get; set; }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    /// <summary>Destroys a scene object with its children, or a single component, at the end of the frame.</summary>
    public static void Destroy(EngineObject? target) => World.Current.Destroy(target);

    /// <summary>Destroys after a delay in scaled seconds (0 means at the end of this frame).</summary>
    public static void Destroy(EngineObject? target, float delaySeconds) => World.Current.Destroy(target, delaySeconds);

    /// <summary>Destroys now: destruction hooks run before this call returns.</summary>
    public static void DestroyImmediate(EngineObject? target) => World.Current.DestroyImmediate(target);
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and for an object the engine has destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}

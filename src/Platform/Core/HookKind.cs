/*
 * Works out by reflection which hooks a behaviour class overrides and keeps them as a bit mask
 * beside its rank. Lifecycle asks for this when a behaviour is added and copies both onto the
 * instance. The first request for a class walks its base classes; later ones read the static
 * cache. HookList uses the same bits to record which lists a behaviour is in.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvale.Platform;

/// <summary>
/// Each value is a bit position in HookMask: Update is 3, so its mask is 1 &lt;&lt; 3 = 8. A new
/// kind needs its own position below 32, as the mask is an int.
/// </summary>
public enum HookKind
{
    Create,
    Start,
    Destroyed,
    Update,
    LateUpdate,
    FixedUpdate,
    Enabled,
    Disabled,
    TriggerEnter,
    TriggerStay,
    TriggerExit,
    CollisionEnter,
    CollisionStay,
    CollisionExit,
    ApplicationPause,
}

/// <summary>A set of hooks, one bit per <see cref="HookKind"/>.</summary>
[Flags]
public enum HookMask
{
    None = 0,
    Create = 1 << (int)HookKind.Create,
    Start = 1 << (int)HookKind.Start,
    Destroyed = 1 << (int)HookKind.Destroyed,
    Update = 1 << (int)HookKind.Update,
    LateUpdate = 1 << (int)HookKind.LateUpdate,
    FixedUpdate = 1 << (int)HookKind.FixedUpdate,
    Enabled = 1 << (int)HookKind.Enabled,
    Disabled = 1 << (int)HookKind.Disabled,
    TriggerEnter = 1 << (int)HookKind.TriggerEnter,
    TriggerStay = 1 << (int)HookKind.TriggerStay,
    TriggerExit = 1 << (int)HookKind.TriggerExit,
    CollisionEnter = 1 << (int)HookKind.CollisionEnter,
    CollisionStay = 1 << (int)HookKind.CollisionStay,
    CollisionExit = 1 << (int)HookKind.CollisionExit,
    ApplicationPause = 1 << (int)HookKind.ApplicationPause,
}

public static class HookMasks
{
    /// <summary>The mask of one hook.</summary>
    public static HookMask Of(HookKind kind) => (HookMask)(1 << (int)kind);
}

/// <summary>What the engine knows about a behaviour class: its rank and the hooks it overrides. Computed once per class.</summary>
internal sealed class BehaviourTypeInfo
{
    /// <summary>
    /// Threads racing on a new class may both run Compute; the results are equal and one is kept.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    private BehaviourTypeInfo(int rank, HookMask hooks)
    {
        Rank = rank;
        Hooks = hooks;
    }

    public int Rank { get; }
    public HookMask Hooks { get; }

    public static BehaviourTypeInfo Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static BehaviourTypeInfo Compute(Type type)
    {
        var rank = type.GetCustomAttribute<ExecutionRankAttribute>(inherit: true)?.Rank ?? 0;
        var mask = HookMask.None;
        foreach (var (kind, name) in Behaviour.HookMethods)
        {
            // The most derived declaration wins; a hook counts once any class below Behaviour overrides it.
            for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                // A method that only shares the name, such as one declared with new, has its base
                // definition outside Behaviour, so the search moves on to the base class.
                if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                {
                    mask |= HookMasks.Of(kind);
                    break;
                }
            }
        }
        return new BehaviourTypeInfo(rank, mask);
    }
}

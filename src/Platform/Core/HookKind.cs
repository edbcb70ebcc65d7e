using System.Collections.Concurrent;
using System.Reflection;

namespace Quorvale.Platform;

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

[Flags]
public enum HookMask
{
    None = 0,
}

/// <summary>What the engine knows about a behaviour class: its rank and the hooks it overrides. Computed once per class.</summary>
internal sealed class BehaviourTypeInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourTypeInfo> Cache = new();

    private static readonly (HookKind Kind, string Method)[] HookMethods =
    [
        (HookKind.Create, "OnCreate"), (HookKind.Start, "OnStart"), (HookKind.Destroyed, "OnDestroyed"),
        (HookKind.Update, "OnUpdate"), (HookKind.LateUpdate, "OnLateUpdate"), (HookKind.FixedUpdate, "OnFixedUpdate"),
        (HookKind.Enabled, "OnEnabled"), (HookKind.Disabled, "OnDisabled"),
        (HookKind.TriggerEnter, "OnTriggerEnter"), (HookKind.TriggerStay, "OnTriggerStay"), (HookKind.TriggerExit, "OnTriggerExit"),
        (HookKind.CollisionEnter, "OnCollisionEnter"), (HookKind.CollisionStay, "OnCollisionStay"), (HookKind.CollisionExit, "OnCollisionExit"),
        (HookKind.ApplicationPause, "OnApplicationPause"),
    ];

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
        foreach (var (kind, name) in HookMethods)
        {
            // The most derived declaration wins; a hook counts once any class below Behaviour overrides it.
            for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
                {
                    mask |= (HookMask)(1 << (int)kind);
                    break;
                }
            }
        }
        return new BehaviourTypeInfo(rank, mask);
    }
}

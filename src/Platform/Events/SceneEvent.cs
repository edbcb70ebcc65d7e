using System.Reflection;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Events;

/// <summary>
/// An editor-configured event: a list of calls set up in scene data, each a public instance method of a
/// component with no argument or one argument of a simple type or object reference. Calls are resolved
/// once (at load, or when added in code) and invoked in list order. A component raises its code event
/// first, then invokes its scene event.
/// </summary>
public sealed class SceneEvent
{
    private readonly List<SceneEventCall> calls = [];

    public IReadOnlyList<SceneEventCall> Calls => calls;

    public int Count => calls.Count;

    /// <summary>Binds <paramref name="method"/> of <paramref name="target"/>; throws when no public instance method of that name and shape exists.</summary>
    public SceneEventCall AddCall(Component target, string method, object? argument = null)
    {
        var call = SceneEventCall.Resolve(target, method, argument);
        calls.Add(call);
        return call;
    }

    /// <summary>Binds a call already resolved (by the scene loader or a copy).</summary>
    public void Add(SceneEventCall call) => calls.Add(call);

    public void Clear() => calls.Clear();

    /// <summary>Invokes every call whose target is alive; a failing call is logged and the rest go on.</summary>
    public void Invoke()
    {
        for (var i = 0; i < calls.Count; i++) calls[i].Invoke();
    }
}

/// <summary>One bound call of a <see cref="SceneEvent"/>.</summary>
public sealed class SceneEventCall
{
    private SceneEventCall(Component target, MethodInfo method, object? argument)
    {
        Target = target;
        Method = method;
        Argument = argument;
        HasArgument = method.GetParameters().Length == 1;
    }

    public Component Target { get; }

    public MethodInfo Method { get; }

    public object? Argument { get; }

    public bool HasArgument { get; }

    public string MethodName => Method.Name;

    /// <summary>True for the parameter types a scene event may pass: simple values, strings, enums and engine objects.</summary>
    public static bool IsBindableParameter(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal) || typeof(EngineObject).IsAssignableFrom(type);

    /// <summary>Finds the public instance method <paramref name="methodName"/> on the target's class that takes no argument, or one argument the given value fits.</summary>
    public static SceneEventCall Resolve(Component target, string methodName, object? argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        var candidates = target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == methodName && !m.IsGenericMethodDefinition)
            .ToList();
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (argument is null && ps.Length == 0) return new SceneEventCall(target, m, null);
            if (ps.Length == 1 && IsBindableParameter(ps[0].ParameterType) && Fits(ps[0].ParameterType, argument))
                return new SceneEventCall(target, m, ConvertArgument(ps[0].ParameterType, argument));
        }
        var shape = argument is null ? "no argument" : $"one argument of type {argument.GetType().Name}";
        throw new SceneEventBindingException(
            $"{target.GetType().Name} has no public instance method '{methodName}' taking {shape}.");
    }

    /// <summary>The same call on another target of the same class (used when an object is copied).</summary>
    public SceneEventCall Retarget(Component newTarget, object? newArgument) => new(newTarget, Method, newArgument);

    private static bool Fits(Type parameter, object? argument)
    {
        if (argument is null) return !parameter.IsValueType;
        if (parameter.IsInstanceOfType(argument)) return true;
        if (parameter.IsEnum) return argument is string or int or long;
        return parameter.IsPrimitive && argument is IConvertible && argument is not string and not bool || parameter == typeof(bool) && argument is bool;
    }

    private static object? ConvertArgument(Type parameter, object? argument)
    {
        if (argument is null || parameter.IsInstanceOfType(argument)) return argument;
        if (parameter.IsEnum) return argument is string s ? Enum.Parse(parameter, s) : Enum.ToObject(parameter, argument);
        return Convert.ChangeType(argument, parameter, System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Invoke()
    {
        if (!Target.IsAlive()) return;
        try
        {
            Method.Invoke(Target, HasArgument ? [Argument] : null);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            EngineLog.Exception(ex.InnerException, Target);
        }
    }

    public override string ToString() => $"{Target.GetType().Name}.{MethodName}({Argument})";
}

public sealed class SceneEventBindingException(string message) : Exception(message);

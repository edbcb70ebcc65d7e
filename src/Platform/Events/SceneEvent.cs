using System.Reflection;
using Quorvale.Platform.Logging;

namespace Quorvale.Platform.Events;

/// <summary>
/// An editor-configured event: a list of calls set up in scene data, each a public instance method of a
/// component that returns nothing and takes no argument or one argument of a simple type (bool, number,
/// string, enum) or an engine object. Calls are resolved once (when the file is read, or when added in
/// code) and invoked in list order. A component raises its code event first, then invokes its scene event.
/// <para>In scene data a scene event is a list of <c>{ "target": { "ref": id }, "method": name, "argument": value }</c>;
/// the argument may be left out. When an object is copied, calls that target (or pass) objects inside the
/// copied hierarchy are moved onto the copy; calls that reach outside it are kept.</para>
/// </summary>
public sealed class SceneEvent
{
    private readonly List<SceneEventCall> calls = [];

    public IReadOnlyList<SceneEventCall> Calls => calls;

    public int Count => calls.Count;

    /// <summary>Binds <paramref name="method"/> of <paramref name="target"/>; throws <see cref="SceneEventBindingException"/> when no bindable method of that name fits the argument.</summary>
    public SceneEventCall AddCall(Component target, string method, object? argument = null)
    {
        var call = SceneEventCall.Resolve(target, method, argument);
        calls.Add(call);
        return call;
    }

    /// <summary>Binds a call already resolved (by the scene loader or a copy).</summary>
    public void Add(SceneEventCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        calls.Add(call);
    }

    /// <summary>Removes every call aimed at <paramref name="target"/>.</summary>
    public int RemoveCallsTo(Component target) => calls.RemoveAll(c => ReferenceEquals(c.Target, target));

    public void Clear() => calls.Clear();

    /// <summary>Invokes every call whose target is alive; a failing call is logged and the rest go on.</summary>
    public void Invoke()
    {
        for (var i = 0; i < calls.Count; i++) calls[i].Invoke();
    }

    /// <summary>
    /// A new event with the same calls, each target and object argument passed through
    /// <paramref name="remap"/> (which returns its input for objects that stay where they are).
    /// </summary>
    public SceneEvent Copy(Func<EngineObject, EngineObject>? remap = null)
    {
        var copy = new SceneEvent();
        foreach (var c in calls)
        {
            if (remap is null)
            {
                copy.calls.Add(c);
                continue;
            }
            var target = (Component)remap(c.Target);
            var argument = c.Argument is EngineObject e ? remap(e) : c.Argument;
            copy.calls.Add(ReferenceEquals(target, c.Target) && ReferenceEquals(argument, c.Argument) ? c : c.Retarget(target, argument));
        }
        return copy;
    }
}

/// <summary>One bound call of a <see cref="SceneEvent"/>.</summary>
public sealed class SceneEventCall
{
    private readonly object?[]? arguments;

    // A call without argument goes through a delegate made with the binding: invoking the method through
    // reflection allocated on every call (a pickup's scene event calls four methods each time).
    private readonly Action? direct;

    private SceneEventCall(Component target, MethodInfo method, object? argument)
        : this(target, method, argument, method.GetParameters().Length == 1)
    {
    }

    private SceneEventCall(Component target, MethodInfo method, object? argument, bool hasArgument)
    {
        Target = target;
        Method = method;
        Argument = argument;
        HasArgument = hasArgument;
        arguments = hasArgument ? [argument] : null;
        if (!hasArgument) direct = (Action)method.CreateDelegate(typeof(Action), target);
    }

    public Component Target { get; }

    public MethodInfo Method { get; }

    public object? Argument { get; }

    public bool HasArgument { get; }

    public string MethodName => Method.Name;

    /// <summary>True for the parameter types a scene event may pass: simple values, strings, enums and engine objects.</summary>
    public static bool IsBindableParameter(Type type) =>
        type.IsPrimitive || type.IsEnum || type == typeof(string) || typeof(EngineObject).IsAssignableFrom(type);

    /// <summary>
    /// The methods of <paramref name="targetType"/> a scene event may call by <paramref name="methodName"/>:
    /// public, instance, not generic, returning nothing, with no parameter or one bindable parameter.
    /// </summary>
    public static IEnumerable<MethodInfo> BindableMethods(Type targetType, string methodName) =>
        targetType.GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == methodName && !m.IsGenericMethodDefinition && m.ReturnType == typeof(void) && HasBindableParameters(m))
            .OrderBy(m => m.GetParameters().Length);

    private static bool HasBindableParameters(MethodInfo m)
    {
        var ps = m.GetParameters();
        return ps.Length == 0 || (ps.Length == 1 && !ps[0].ParameterType.IsByRef && IsBindableParameter(ps[0].ParameterType));
    }

    /// <summary>Finds the bindable method <paramref name="methodName"/> on the target's class that takes no argument, or one argument the given value fits.</summary>
    public static SceneEventCall Resolve(Component target, string methodName, object? argument)
    {
        ArgumentNullException.ThrowIfNull(target);
        foreach (var m in BindableMethods(target.GetType(), methodName))
        {
            var ps = m.GetParameters();
            if (argument is null && ps.Length == 0) return new SceneEventCall(target, m, null);
            if (ps.Length == 1 && Fits(ps[0].ParameterType, argument))
                return new SceneEventCall(target, m, ConvertArgument(ps[0].ParameterType, argument));
        }
        var shape = argument is null ? "no argument" : $"one argument of type {argument.GetType().Name}";
        throw new SceneEventBindingException(
            $"{target.GetType().Name} has no public instance method '{methodName}' returning nothing and taking {shape}.");
    }

    /// <summary>Binds a method already checked to be bindable, with an argument already of its parameter's type.</summary>
    internal static SceneEventCall Bind(Component target, MethodInfo method, object? argument) => new(target, method, argument);

    /// <summary>The same call on another target of the same class (used when an object is copied).</summary>
    public SceneEventCall Retarget(Component newTarget, object? newArgument)
    {
        ArgumentNullException.ThrowIfNull(newTarget);
        if (!Method.DeclaringType!.IsInstanceOfType(newTarget))
            throw new ArgumentException($"{newTarget.GetType().Name} has no method {Method.DeclaringType.Name}.{MethodName}.", nameof(newTarget));
        return new(newTarget, Method, newArgument, HasArgument);
    }

    private static bool Fits(Type parameter, object? argument)
    {
        if (argument is null) return !parameter.IsValueType;
        if (parameter.IsInstanceOfType(argument)) return true;
        if (parameter.IsEnum) return argument is string s ? Enum.IsDefined(parameter, s) : argument is int or long;
        if (parameter == typeof(bool) || argument is bool) return false;
        return parameter.IsPrimitive && argument is IConvertible && argument is not string;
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
            if (direct is not null) direct();
            else Method.Invoke(Target, arguments);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            EngineLog.Exception(ex.InnerException, Target);
        }
        catch (Exception ex) when (direct is not null)
        {
            EngineLog.Exception(ex, Target);
        }
    }

    public override string ToString() => $"{Target.GetType().Name}.{MethodName}({Argument})";
}

public sealed class SceneEventBindingException(string message) : Exception(message);

namespace Quorvale.Framework;

/// <summary>
/// Declares that a component needs managers of these types among the per-scene managers of its scene's
/// game-flow manager. Nothing reads it at run time; it informs scene authors and authoring tools.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class RequireManagerAttribute(Type type1, Type? type2 = null, Type? type3 = null, Type? type4 = null, Type? type5 = null) : Attribute
{
    public Type requiredManagerType1 = type1;
    public Type? requiredManagerType2 = type2;
    public Type? requiredManagerType3 = type3;
    public Type? requiredManagerType4 = type4;
    public Type? requiredManagerType5 = type5;

    /// <summary>The required types that are set, in order.</summary>
    public IEnumerable<Type> RequiredTypes => RequiredManagerTypes.Of(requiredManagerType1, requiredManagerType2, requiredManagerType3, requiredManagerType4, requiredManagerType5);
}

/// <summary>
/// Declares that a component needs managers of these types among the game instance's persistent
/// managers. Nothing reads it at run time; it informs scene authors and authoring tools.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class RequirePersistentManagerAttribute(Type type1, Type? type2 = null, Type? type3 = null, Type? type4 = null, Type? type5 = null) : Attribute
{
    public Type requiredManagerType1 = type1;
    public Type? requiredManagerType2 = type2;
    public Type? requiredManagerType3 = type3;
    public Type? requiredManagerType4 = type4;
    public Type? requiredManagerType5 = type5;

    /// <summary>The required types that are set, in order.</summary>
    public IEnumerable<Type> RequiredTypes => RequiredManagerTypes.Of(requiredManagerType1, requiredManagerType2, requiredManagerType3, requiredManagerType4, requiredManagerType5);
}

internal static class RequiredManagerTypes
{
    public static IEnumerable<Type> Of(params Type?[] types)
    {
        foreach (var t in types)
        {
            if (t is not null) yield return t;
        }
    }
}

namespace Quorvale.Framework;

/// <summary>
/// The shape both requirement markers share: one to five required manager types. Nothing reads the
/// markers at run time; they inform scene authors and authoring tools.
/// </summary>
public abstract class RequiredManagersAttribute(Type type1, Type? type2, Type? type3, Type? type4, Type? type5) : Attribute
{
    public Type requiredManagerType1 = type1;
    public Type? requiredManagerType2 = type2;
    public Type? requiredManagerType3 = type3;
    public Type? requiredManagerType4 = type4;
    public Type? requiredManagerType5 = type5;

    /// <summary>The required types that are set, in order.</summary>
    public IEnumerable<Type> RequiredTypes
    {
        get
        {
            foreach (var t in new[] { requiredManagerType1, requiredManagerType2, requiredManagerType3, requiredManagerType4, requiredManagerType5 })
            {
                if (t is not null) yield return t;
            }
        }
    }
}

/// <summary>Declares that a component needs managers of these types among the per-scene managers of its scene's game-flow manager.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class RequireManagerAttribute(Type type1, Type? type2 = null, Type? type3 = null, Type? type4 = null, Type? type5 = null)
    : RequiredManagersAttribute(type1, type2, type3, type4, type5);

/// <summary>Declares that a component needs managers of these types among the game instance's persistent managers.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class RequirePersistentManagerAttribute(Type type1, Type? type2 = null, Type? type3 = null, Type? type4 = null, Type? type5 = null)
    : RequiredManagersAttribute(type1, type2, type3, type4, type5);

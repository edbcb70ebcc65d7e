using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

namespace Quorvale.Platform.Scenes;

/// <summary>
/// What a component's <see cref="ISceneDataRules.CheckSceneData"/> sees of one component in a file: the
/// values written for its fields (or the class's defaults where the file leaves a field out), the local
/// positions of its object's children, and a way to report a broken rule at a field's JSON path.
/// </summary>
public sealed class SceneDataCheck
{
    private static readonly ConcurrentDictionary<Type, MethodInfo?> Rules = new();

    private readonly IReadOnlyList<FieldAssignment> written;
    private readonly string fieldsPath;
    private readonly Action<string, string> fail;

    internal SceneDataCheck(Type type, IReadOnlyList<FieldAssignment> written, string fieldsPath, IReadOnlyList<Vector3> childPositions, Action<string, string> fail)
    {
        ComponentType = type;
        this.written = written;
        this.fieldsPath = fieldsPath;
        ChildPositions = childPositions;
        this.fail = fail;
    }

    public Type ComponentType { get; }

    /// <summary>The local positions of the children of the component's object, in order (empty for a settings asset).</summary>
    public IReadOnlyList<Vector3> ChildPositions { get; }

    /// <summary>True when the file writes <paramref name="field"/>.</summary>
    public bool IsWritten(string field) => Find(field) is not null;

    /// <summary>
    /// The value of <paramref name="field"/>: as written, or the class's default when the file leaves it
    /// out. False for a value only known once built (a reference) or of another type than <typeparamref name="T"/>.
    /// </summary>
    public bool TryGetValue<T>(string field, out T value)
    {
        object? raw;
        var assignment = Find(field);
        if (assignment is null)
        {
            var info = DataFields.Find(ComponentType, field) ?? throw new ArgumentException($"{ComponentType.Name} has no data field '{field}'.", nameof(field));
            if (!DataFields.TryGetDefault(ComponentType, info, out raw)) raw = null;
        }
        else
        {
            raw = assignment.Value switch
            {
                ConstantNode c => c.Value,
                ArrayNode a => a.Constant,
                _ => null,
            };
        }
        if (raw is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Reports that <paramref name="field"/> breaks a rule; <paramref name="expected"/> says what is allowed and what was found.</summary>
    public void Fail(string field, string expected) => fail($"{fieldsPath}.{field}", expected);

    internal static void Run(SceneDataCheck check)
    {
        var method = Rules.GetOrAdd(check.ComponentType, static t =>
            typeof(ISceneDataRules).IsAssignableFrom(t)
                ? t.GetMethod(nameof(ISceneDataRules.CheckSceneData), BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy, [typeof(SceneDataCheck)])
                : null);
        method?.Invoke(null, [check]);
    }

    private FieldAssignment? Find(string field)
    {
        foreach (var a in written)
        {
            if (DataFields.NameOf(a.Field) == field) return a;
        }
        return null;
    }
}

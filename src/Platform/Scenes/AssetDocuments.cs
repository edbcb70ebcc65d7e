using System.Numerics;
using System.Reflection;

namespace Quorvale.Platform.Scenes;

/// <summary>
/// A parsed and checked asset file: every type, field, value and reference in it is known to be good,
/// so building it cannot fail half-way. Documents hold no engine objects and may be shared between
/// worlds and threads.
/// </summary>
public abstract class AssetDocument
{
    private protected AssetDocument(string path, IReadOnlyList<AssetDependency> dependencies)
    {
        Path = path;
        Dependencies = dependencies;
    }

    /// <summary>Relative to the assets folder.</summary>
    public string Path { get; }

    /// <summary>The other asset files its values refer to, with the type each reference needs.</summary>
    public IReadOnlyList<AssetDependency> Dependencies { get; }
}

/// <summary>An asset reference made by a field: the file, the type the field needs, and where it was written.</summary>
public sealed record AssetDependency(string Path, Type Type, string JsonPath);

/// <summary>A scene or template file: a tree of objects. A template is such a file with exactly one root.</summary>
public sealed class ObjectTreeDocument : AssetDocument
{
    internal ObjectTreeDocument(string path, IReadOnlyList<AssetDependency> dependencies, ObjectModel[] roots, ObjectModel[] all)
        : base(path, dependencies)
    {
        Roots = roots;
        AllObjects = all;
    }

    public IReadOnlyList<ObjectModel> Roots { get; }

    /// <summary>Every object, depth first (a parent before its children), as indexed by references.</summary>
    public IReadOnlyList<ObjectModel> AllObjects { get; }

    public bool IsTemplate => Roots.Count == 1;
}

/// <summary>A settings asset file: a class and its field values.</summary>
public sealed class SettingsDocument : AssetDocument
{
    internal SettingsDocument(string path, IReadOnlyList<AssetDependency> dependencies, Type type, FieldAssignment[] fields)
        : base(path, dependencies)
    {
        Type = type;
        Fields = fields;
    }

    public Type Type { get; }

    internal FieldAssignment[] Fields { get; }
}

/// <summary>One object of a tree.</summary>
public sealed class ObjectModel
{
    internal ObjectModel() { }

    public string? Id { get; internal init; }
    public string Name { get; internal init; } = "";
    public int Layer { get; internal init; }
    public bool Active { get; internal init; } = true;
    public Vector3 Position { get; internal init; }
    public Quaternion Rotation { get; internal init; } = Quaternion.Identity;
    public Vector3 Scale { get; internal init; } = Vector3.One;

    /// <summary>Index in <see cref="ObjectTreeDocument.AllObjects"/>.</summary>
    public int Index { get; internal init; }

    /// <summary>The object's transform class (<see cref="Platform.Transform"/> or a subclass such as a UI rect transform).</summary>
    public Type TransformType { get; internal set; } = typeof(Transform);

    internal FieldAssignment[] TransformFields { get; set; } = [];

    /// <summary>Components other than the transform, in order; built object component i + 1 is model i.</summary>
    public IReadOnlyList<ComponentModel> Components { get; internal set; } = [];

    public IReadOnlyList<ObjectModel> Children { get; internal set; } = [];

    internal string JsonPath { get; init; } = "$";
}

/// <summary>One component of an object.</summary>
public sealed class ComponentModel
{
    internal ComponentModel() { }

    public Type Type { get; internal init; } = null!;
    public string? Id { get; internal init; }
    public bool Enabled { get; internal init; } = true;
    internal FieldAssignment[] Fields { get; set; } = [];
    internal string JsonPath { get; init; } = "$";
}

internal sealed record FieldAssignment(FieldInfo Field, ValueNode Value);

/*
 * Turns the JSON text of one asset into a typed model, or into a list of located errors.
 * ParseDocument picks a settings asset or an object tree by the top-level properties. For a tree,
 * ParseObject and ParseComponent first walk the whole file, collecting objects, ids and component
 * types, and queue the field values; these are converted only afterwards, when every id is known.
 * Convert chooses the reading by the shape of the field's type and yields nodes, not live objects.
 * An instance serves one file, and its lists are shared by all the steps.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Quorvale.Platform.Assets;
using Quorvale.Platform.Events;

namespace Quorvale.Platform.Scenes;

/// <summary>
/// Reads one asset file into a checked <see cref="AssetDocument"/>. It reads the whole file and collects
/// every problem before it gives up, so one run reports them all; a file with any problem yields no
/// document. Asset references are only checked for their form here; <see cref="AssetDatabase"/> checks
/// that the files they name exist and fit.
/// </summary>
internal sealed class DocumentParser
{
    public const string Format = "quorvale/1";

    /// <summary>
    /// No depth is set, so the reader's default of 64 levels applies; it also bounds the recursion
    /// of ParseObject and Convert.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// These three lists decide what is refused as unknown and, for objects and components, supply
    /// the error text. A new property must be added here as well as read below, or files that use
    /// it fail.
    /// </summary>
    private static readonly string[] ObjectProperties = ["id", "name", "layer", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] ComponentProperties = ["type", "id", "enabled", "fields"];
    private static readonly string[] CallProperties = ["target", "method", "argument"];

    private readonly string file;
    private readonly AssetLimits limits;
    private readonly List<SceneDataError> errors = [];
    /// <summary>
    /// One entry per place that names an asset, so a path can occur repeatedly; DependencyLoader
    /// skips those it has made.
    /// </summary>
    private readonly List<AssetDependency> dependencies = [];
    /// <summary>
    /// Objects and components share this one table, so an id may be used once in the file,
    /// whichever of the two it names.
    /// </summary>
    private readonly Dictionary<string, IdEntry> ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Parents come before their children, and an object's Index is its position here.
    /// </summary>
    private readonly List<ObjectModel> allObjects = [];
    /// <summary>
    /// Runs parallel to allObjects. A position in an inner list is the component index that
    /// references carry, so slot 0 is reserved for the transform even when the file lists none.
    /// </summary>
    private readonly List<List<Type>> componentTypes = [];   // per object: [transform type, listed component types...]
    /// <summary>
    /// Holds elements of the open JSON document, so it must be emptied before that document is
    /// disposed.
    /// </summary>
    private readonly List<PendingFields> pendingFields = [];
    /// <summary>
    /// Stays false for a settings asset, where a reference by id gets its own message instead of
    /// "names nothing".
    /// </summary>
    private bool hasLocalIds;
    /// <summary>
    /// A counter, not a flag, because a muted argument may itself hold an event whose calls mute
    /// again. Besides errors, it holds back dependencies and rule checks.
    /// </summary>
    private int muted;   // > 0 while trying a conversion whose failure is not an error (event arguments)

    /// <summary>
    /// Keeps a file far over the cap from repeating the same message for each further object.
    /// </summary>
    private bool objectCapReported;

    private DocumentParser(string file, AssetLimits limits)
    {
        this.file = file;
        this.limits = limits;
    }

    /// <summary>Reads <paramref name="json"/>, the content of <paramref name="file"/>; throws <see cref="SceneDataException"/> listing every problem.</summary>
    public static AssetDocument Parse(string file, string json, AssetLimits? limits = null)
    {
        var parser = new DocumentParser(file, limits ?? AssetLimits.Default);
        var document = parser.ParseDocument(json);
        // A document built despite errors may hold placeholder values, such as a zero position for
        // an unreadable one, so it is dropped here.
        if (parser.errors.Count > 0 || document is null) throw new SceneDataException(parser.errors);
        return document;
    }

    private AssetDocument? ParseDocument(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, JsonOptions);
        }
        catch (JsonException ex)
        {
            var reason = ex.Message;
            var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut > 0) reason = reason[..cut].TrimEnd();
            Error("$", $"expected valid JSON; broken at line {(ex.LineNumber ?? 0) + 1}, column {(ex.BytePositionInLine ?? 0) + 1}: {reason}");
            return null;
        }
        // Elements are views into this document, so queued fields too must be converted before the
        // block ends. The nodes keep strings and values of their own.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Error("$", $"expected an object with \"format\": \"{Format}\", got {Describe(root)}");
                return null;
            }
            var props = Properties(root, "$");
            // A missing or different format is reported without stopping, so the rest of the file
            // is still examined in the same run.
            if (!props.TryGetValue("format", out var format))
                Error("$", $"expected \"format\": \"{Format}\"");
            else if (format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                Error("$.format", $"expected \"{Format}\", got {Describe(format)}");

            var hasObjects = props.ContainsKey("objects");
            // "fields" alone marks a settings asset too, so the error then asks for the missing
            // "type" rather than for either kind of file.
            var hasType = props.ContainsKey("type") || props.ContainsKey("fields");
            foreach (var name in props.Keys)
            {
                if (name is not ("format" or "objects" or "type" or "fields"))
                    Error(Child("$", name), "unknown property (expected \"objects\" for a scene or template, or \"type\" and \"fields\" for a settings asset)");
            }
            if (hasObjects && hasType)
            {
                Error("$", "expected either \"objects\" (a scene or template) or \"type\" and \"fields\" (a settings asset), not both");
                return null;
            }
            if (hasObjects) return ParseObjectTree(props["objects"]);
            if (hasType) return ParseSettings(props);
            Error("$", "expected \"objects\" (a scene or template) or \"type\" and \"fields\" (a settings asset)");
            return null;
        }
    }

    // ---- settings assets ------------------------------------------------------------------------

    private SettingsDocument? ParseSettings(JsonProperties props)
    {
        if (!props.TryGetValue("type", out var typeElement))
        {
            Error("$", "expected \"type\": the settings class name");
            return null;
        }
        if (typeElement.ValueKind != JsonValueKind.String)
        {
            Error("$.type", $"expected a settings class name, got {Describe(typeElement)}");
            return null;
        }
        if (!SceneTypeRegistry.TryResolve(typeElement.GetString()!, typeof(SettingsAsset), out var type, out var problem))
        {
            Error("$.type", problem);
            return null;
        }
        // Without "fields" the rules still run on an empty list, because a default may break them
        // or a required field may be missing.
        var fields = props.TryGetValue("fields", out var f) ? ParseFields(type, f, "$.fields") : CheckFields(type, [], "$.fields", null);
        return new SettingsDocument(file, dependencies, type, fields);
    }

    // ---- object trees ---------------------------------------------------------------------------

    private ObjectTreeDocument? ParseObjectTree(JsonElement objects)
    {
        // Must be set before any field is converted, since ResolveLocal and ReadCall refuse ids
        // while it is false.
        hasLocalIds = true;
        if (objects.ValueKind != JsonValueKind.Array)
        {
            Error("$.objects", $"expected an array of objects, got {Describe(objects)}");
            return null;
        }
        var roots = new List<ObjectModel>();
        var i = 0;
        foreach (var o in objects.EnumerateArray())
        {
            // The index advances for refused entries too, so a path gives the position in the file
            // and not the one in roots.
            var model = ParseObject(o, $"$.objects[{i++}]");
            if (model is not null) roots.Add(model);
        }
        // Tests the entries seen, not the objects accepted: an array of broken entries has already
        // been reported.
        if (i == 0) Error("$.objects", "expected at least one object");

        // Fields last: references may name any id of the file.
        foreach (var p in pendingFields)
        {
            // Null fields mean they were absent or not an object; the class rules then see
            // defaults only. The result goes to the transform when the entry has no component
            // model.
            var assignments = p.Fields is { } fields ? ParseFields(p.Type, fields, p.Path, p.Object) : CheckFields(p.Type, [], p.Path, p.Object);
            if (p.Component is null) p.Object.TransformFields = assignments;
            else p.Component.Fields = assignments;
        }
        return new ObjectTreeDocument(file, dependencies, [.. roots], [.. allObjects]);
    }

    private ObjectModel? ParseObject(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Error(path, $"expected an object, got {Describe(element)}");
            return null;
        }
        // Checked before anything is added, so with a cap of 20,000 the objects 0 to 19,999 are
        // kept and the next is refused, along with its subtree.
        if (allObjects.Count >= limits.MaxObjectsPerFile)
        {
            if (!objectCapReported) Error(path, $"expected at most {limits.MaxObjectsPerFile:N0} objects in one file (the '{AssetLimits.ObjectsPerFile}' limit, which can be raised), got more");
            objectCapReported = true;
            return null;
        }
        var props = Properties(element, path);
        foreach (var name in props.Keys)
        {
            if (Array.IndexOf(ObjectProperties, name) < 0)
                Error(Child(path, name), $"unknown property of an object (expected one of: {string.Join(", ", ObjectProperties)})");
        }
        // Taken before the object is added and before its children are parsed: a root with one
        // child gets 0, the child 1 and the next root 2.
        var index = allObjects.Count;
        var id = ReadId(props, path);
        // An unreadable property is reported and given a placeholder, so parsing goes on to find
        // further errors. An absent name falls back to the id, then to "SceneObject"; an absent
        // scale is one, not zero.
        var model = new ObjectModel
        {
            Id = id,
            Index = index,
            JsonPath = path,
            Name = props.TryGetValue("name", out var n) ? ReadString(n, Child(path, "name")) ?? "" : id ?? "SceneObject",
            Layer = props.TryGetValue("layer", out var l) ? ReadLayer(l, Child(path, "layer")) : 0,
            Active = !props.TryGetValue("active", out var a) || ReadBool(a, Child(path, "active")),
            Position = props.TryGetValue("position", out var pos) ? ReadVector3(pos, Child(path, "position")) : Vector3.Zero,
            Rotation = props.TryGetValue("rotation", out var rot) ? EulerAngles.ToQuaternion(ReadVector3(rot, Child(path, "rotation"))) : Quaternion.Identity,
            Scale = props.TryGetValue("scale", out var sc) ? ReadVector3(sc, Child(path, "scale")) : Vector3.One,
        };
        // Both lists grow together and before the children are parsed. Otherwise Index would no
        // longer find this object's types in componentTypes.
        allObjects.Add(model);
        var types = new List<Type> { typeof(Transform) };
        componentTypes.Add(types);
        // Component index -1 with no component type stands for the object as a whole.
        if (id is not null) AddId(id, new IdEntry(index, -1, null), Child(path, "id"));

        var components = new List<ComponentModel>();
        if (props.TryGetValue("components", out var comps))
        {
            var cpath = Child(path, "components");
            if (comps.ValueKind != JsonValueKind.Array) Error(cpath, $"expected an array of components, got {Describe(comps)}");
            else
            {
                var ci = 0;
                // Arguments are evaluated left to right, so the path and the position both get the
                // old index before it advances.
                foreach (var c in comps.EnumerateArray()) ParseComponent(c, $"{cpath}[{ci}]", ci++, model, types, components);
            }
        }
        model.Components = components;

        var children = new List<ObjectModel>();
        if (props.TryGetValue("children", out var kids))
        {
            var kpath = Child(path, "children");
            if (kids.ValueKind != JsonValueKind.Array) Error(kpath, $"expected an array of objects, got {Describe(kids)}");
            else
            {
                var ki = 0;
                foreach (var k in kids.EnumerateArray())
                {
                    var child = ParseObject(k, $"{kpath}[{ki++}]");
                    if (child is not null) children.Add(child);
                }
            }
        }
        model.Children = children;
        return model;
    }

    private void ParseComponent(JsonElement element, string path, int position, ObjectModel owner, List<Type> types, List<ComponentModel> components)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            Error(path, $"expected a component object, got {Describe(element)}");
            return;
        }
        var props = Properties(element, path);
        foreach (var name in props.Keys)
        {
            if (Array.IndexOf(ComponentProperties, name) < 0)
                Error(Child(path, name), $"unknown property of a component (expected one of: {string.Join(", ", ComponentProperties)})");
        }
        // Read before the type is resolved, so a malformed id is reported even when the component
        // is then given up.
        var id = ReadId(props, path);
        if (!props.TryGetValue("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            Error(props.ContainsKey("type") ? Child(path, "type") : path, "expected \"type\": a component class name");
            return;
        }
        // A component whose type does not resolve is left out with its id, so references to that
        // id are reported as well.
        if (!SceneTypeRegistry.TryResolve(typeElement.GetString()!, typeof(Component), out var type, out var problem))
        {
            Error(Child(path, "type"), problem);
            return;
        }
        var hasFields = props.TryGetValue("fields", out var fields);
        if (hasFields && fields.ValueKind != JsonValueKind.Object)
        {
            Error(Child(path, "fields"), $"expected an object of field values, got {Describe(fields)}");
            // Continues as if no fields were written, so the component is still registered and ids
            // that refer to it resolve.
            hasFields = false;
        }

        // A listed transform replaces the plain one in slot 0 instead of adding a component, so it
        // must come first in the array. It gets no ComponentModel: its type and fields are stored
        // on the object.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (position != 0)
            {
                Error(Child(path, "type"), $"a transform ({type.Name}) must be an object's first component");
                return;
            }
            if (props.ContainsKey("enabled")) Error(Child(path, "enabled"), "a transform cannot be disabled");
            owner.TransformType = type;
            types[0] = type;
            if (id is not null) AddId(id, new IdEntry(owner.Index, 0, type), Child(path, "id"));
            // The null component tells ParseObjectTree to store the values as the object's
            // transform fields.
            pendingFields.Add(new PendingFields(owner, null, type, hasFields ? fields : null, Child(path, "fields")));
            return;
        }

        var enabled = true;
        if (props.TryGetValue("enabled", out var en))
        {
            if (!typeof(Behaviour).IsAssignableFrom(type)) Error(Child(path, "enabled"), $"{type.Name} is not a behaviour and cannot be disabled");
            else enabled = ReadBool(en, Child(path, "enabled"));
        }
        var model = new ComponentModel { Type = type, Id = id, Enabled = enabled, JsonPath = path };
        components.Add(model);
        // Added before the id is registered, so that Count - 1 is this component's own slot: the
        // first one after the transform gets 1.
        types.Add(type);
        if (id is not null) AddId(id, new IdEntry(owner.Index, types.Count - 1, type), Child(path, "id"));
        pendingFields.Add(new PendingFields(owner, model, type, hasFields ? fields : null, Child(path, "fields")));
    }

    // ---- fields and values ----------------------------------------------------------------------

    private FieldAssignment[] ParseFields(Type type, JsonElement fields, string path, ObjectModel? owner = null)
    {
        // Also serves nested plain objects, whose element is known to be an object by then; the
        // test matters for the settings asset's "fields".
        if (fields.ValueKind != JsonValueKind.Object)
        {
            Error(path, $"expected an object of field values, got {Describe(fields)}");
            return [];
        }
        var list = new List<FieldAssignment>();
        var props = Properties(fields, path);
        foreach (var name in props.Keys)
        {
            var value = props[name];
            var fpath = Child(path, name);
            // Looks up the name scene data uses, which an attribute may set apart from the C#
            // name.
            var field = DataFields.Find(type, name);
            if (field is null)
            {
                Error(fpath, UnknownField(type, name));
                continue;
            }
            var node = Convert(value, field.FieldType, fpath);
            // A null node means the problem was reported already. The loop goes on, so the other
            // fields are still checked.
            if (node is not null) list.Add(new FieldAssignment(field, node));
        }
        return CheckFields(type, [.. list], path, owner);
    }

    /// <summary>Checks the values against the rules the class declares (see <see cref="DataRuleChecker"/>).</summary>
    private FieldAssignment[] CheckFields(Type type, FieldAssignment[] assignments, string path, ObjectModel? owner)
    {
        if (muted == 0)
        {
            // Settings assets and nested objects have no owner and thus no children. For
            // components, the children are complete by now because fields are converted after the
            // whole tree.
            var children = owner is null ? [] : ChildPositions(owner);
            DataRuleChecker.Check(type, assignments, path, limits, children, Error);
        }
        return assignments;
    }

    private static Vector3[] ChildPositions(ObjectModel owner)
    {
        var positions = new Vector3[owner.Children.Count];
        // Direct children only, with the positions written in the file, which are relative to this
        // object.
        for (var i = 0; i < positions.Length; i++) positions[i] = owner.Children[i].Position;
        return positions;
    }

    private static string UnknownField(Type type, string name)
    {
        // The messages go from the most specific cause to the least: a field that is not data by
        // its declaration, one whose type cannot be held, and last a name that matches nothing,
        // answered with the known names.
        var other = DataFields.FindNonData(type, name);
        if (other is not null && !DataFields.IsDeclaredData(other))
            return $"field '{name}' of {type.Name} is run-time state, not scene data";
        if (other is not null)
            return $"field '{name}' of {type.Name} has type {other.FieldType.Name}, which scene data cannot hold";
        var known = DataFields.Of(type).Select(DataFields.NameOf).ToList();
        return known.Count == 0
            ? $"unknown field '{name}': {type.Name} has no data fields"
            : $"unknown field '{name}' of {type.Name} (expected one of: {string.Join(", ", known)})";
    }

    private ValueNode? Convert(JsonElement el, Type type, string path)
    {
        // Null as a result means failure, already reported unless muted, whereas a JSON null that
        // the type allows becomes ConstantNode.Null. Callers rely on the difference. A case that
        // breaks out of the switch ends in the general "expected, got" message.
        var shape = ValueShape.Of(type);
        switch (shape.Kind)
        {
            case ValueKind.Bool:
                if (el.ValueKind is JsonValueKind.True or JsonValueKind.False) return new ConstantNode(el.GetBoolean());
                break;
            case ValueKind.Integer:
                if (el.ValueKind == JsonValueKind.Number) return ReadInteger(el, type, path, shape);
                break;
            case ValueKind.Float:
                if (el.ValueKind == JsonValueKind.Number)
                {
                    // The range depends on the field: 1e39 fits a double but is refused for a
                    // float, which would turn it into infinity.
                    if (!el.TryGetDouble(out var d) || double.IsInfinity(d) || (type == typeof(float) && (d > float.MaxValue || d < float.MinValue)))
                        return Fail(path, $"expected a number that fits {type.Name}, got {el.GetRawText()}");
                    // Without the cast to object both branches would become double, and a boxed
                    // double cannot be set on a float field by reflection.
                    return new ConstantNode(type == typeof(float) ? (object)(float)d : d);
                }
                break;
            case ValueKind.String:
                if (el.ValueKind == JsonValueKind.String) return new ConstantNode(el.GetString());
                if (el.ValueKind == JsonValueKind.Null) return ConstantNode.Null;
                break;
            case ValueKind.Enum:
                return ReadEnum(el, type, path, shape);
            case ValueKind.LayerMask:
                // Takes the mask in signed or unsigned form: -1 and 4294967295 both set all 32
                // bits.
                if (el.ValueKind == JsonValueKind.Number && el.TryGetInt64(out var bits) && bits >= int.MinValue && bits <= uint.MaxValue)
                    return new ConstantNode(new Physics.LayerMask(unchecked((int)bits)));
                break;
            case ValueKind.Vector2:
                return ReadNumbers(el, path, 2, 2, shape) is { } v2 ? new ConstantNode(new Vector2(v2[0], v2[1])) : null;
            case ValueKind.Vector3:
                return ReadNumbers(el, path, 3, 3, shape) is { } v3 ? new ConstantNode(new Vector3(v3[0], v3[1], v3[2])) : null;
            case ValueKind.Vector4:
                return ReadNumbers(el, path, 4, 4, shape) is { } v4 ? new ConstantNode(new Vector4(v4[0], v4[1], v4[2], v4[3])) : null;
            case ValueKind.Quaternion:
                // Written as three Euler angles, not as four quaternion components.
                return ReadNumbers(el, path, 3, 3, shape) is { } e ? new ConstantNode(EulerAngles.ToQuaternion(e[0], e[1], e[2])) : null;
            case ValueKind.Color:
                if (el.ValueKind == JsonValueKind.String)
                {
                    // The leading '#' is required here in addition to whatever the hex parser
                    // accepts.
                    return Color.TryParseHex(el.GetString()!, out var hex) && el.GetString()!.StartsWith('#')
                        ? new ConstantNode(hex)
                        : Fail(path, $"expected {shape.Describe()}, got \"{el.GetString()}\"");
                }
                // Three numbers leave alpha at 1.
                return ReadNumbers(el, path, 3, 4, shape) is { } c ? new ConstantNode(new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f)) : null;
            case ValueKind.Array:
            case ValueKind.List:
                if (el.ValueKind == JsonValueKind.Null) return ConstantNode.Null;
                if (el.ValueKind == JsonValueKind.Array)
                {
                    var items = new List<ValueNode>();
                    // One bad element makes the whole array fail, but the loop runs on so that
                    // each bad element is reported with its index.
                    var ok = true;
                    var i = 0;
                    foreach (var item in el.EnumerateArray())
                    {
                        var node = Convert(item, shape.Element!, $"{path}[{i++}]");
                        if (node is null) ok = false;
                        else items.Add(node);
                    }
                    return ok ? new ArrayNode(shape.Element!, [.. items], shape.Kind == ValueKind.List) : null;
                }
                break;
            case ValueKind.Event:
                if (el.ValueKind == JsonValueKind.Array) return ReadEvent(el, path);
                break;
            case ValueKind.ObjectReference:
            case ValueKind.SettingsReference:
            case ValueKind.LoadedAsset:
            case ValueKind.TemplateReference:
                if (el.ValueKind == JsonValueKind.Null) return ConstantNode.Null;
                if (el.ValueKind == JsonValueKind.Object) return ReadReference(el, type, path, shape);
                break;
            case ValueKind.PlainStruct:
            case ValueKind.PlainClass:
                // Only a class can be null; a null for a struct falls through to the error.
                if (el.ValueKind == JsonValueKind.Null && shape.Kind == ValueKind.PlainClass) return ConstantNode.Null;
                if (el.ValueKind == JsonValueKind.Object) return new PlainNode(type, ParseFields(type, el, path));
                break;
            default:
                return Fail(path, $"{type.Name} cannot be scene data");
        }
        return Fail(path, $"expected {shape.Describe()}, got {Describe(el)}");
    }

    private ValueNode? ReadInteger(JsonElement el, Type type, string path, ValueShape shape)
    {
        // Read separately because values above the range of a signed 64-bit number would fail the
        // reading below.
        if (type == typeof(ulong))
            return el.TryGetUInt64(out var u) ? new ConstantNode(u) : Fail(path, $"expected {shape.Describe()}, got {el.GetRawText()}");
        if (!el.TryGetInt64(out var v)) return Fail(path, $"expected {shape.Describe()}, got {el.GetRawText()}");
        try
        {
            // ChangeType checks the range: 300 for a byte overflows and is reported, not wrapped.
            // The qualified name is needed because Convert is a method of this class.
            return new ConstantNode(System.Convert.ChangeType(v, type, CultureInfo.InvariantCulture));
        }
        catch (OverflowException)
        {
            return Fail(path, $"expected {shape.Describe()}, got {el.GetRawText()}, which is out of its range");
        }
    }

    private ValueNode? ReadEnum(JsonElement el, Type type, string path, ValueShape shape)
    {
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (el.ValueKind == JsonValueKind.String)
        {
            var s = el.GetString()!;
            var names = s.Split(',', StringSplitOptions.TrimEntries);
            // Names must match exactly, case included, and several separated by commas are taken
            // only for a flags enum. The test comes before Enum.Parse because that would also
            // accept digits in a string.
            if (names.All(n => Enum.GetNames(type).Contains(n, StringComparer.Ordinal)) && (flags || names.Length == 1))
                return new ConstantNode(Enum.Parse(type, s));
            return Fail(path, $"expected {shape.Describe()}, got \"{s}\", which is not a name of {type.Name}");
        }
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt64(out var n))
        {
            var value = Enum.ToObject(type, n);
            // A flags enum takes any number, since combinations need not be defined values; other
            // enums take defined values only.
            if (flags || Enum.IsDefined(type, value)) return new ConstantNode(value);
            return Fail(path, $"expected {shape.Describe()}, got {n}, which is not a value of {type.Name}");
        }
        return Fail(path, $"expected {shape.Describe()}, got {Describe(el)}");
    }

    private float[]? ReadNumbers(JsonElement el, string path, int min, int max, ValueShape shape)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array. Numbers
        // are tested as floats, so 1e39, finite as a double, is refused.
        if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() < min || el.GetArrayLength() > max ||
            el.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number || !x.TryGetDouble(out var d) || !float.IsFinite((float)d)))
        {
            Fail(path, $"expected {shape.Describe()}, got {Describe(el)}");
            return null;
        }
        var numbers = new float[el.GetArrayLength()];
        var i = 0;
        foreach (var x in el.EnumerateArray()) numbers[i++] = (float)x.GetDouble();
        return numbers;
    }

    private ValueNode? ReadReference(JsonElement el, Type type, string path, ValueShape shape)
    {
        var props = Properties(el, path);
        // Exactly one property is allowed, so a reference cannot name both a local id and an
        // asset.
        if (props.Count != 1 || !(props.ContainsKey("ref") || props.ContainsKey("asset")))
            return Fail(path, $"expected {shape.Describe()}, got an object with {(props.Count == 0 ? "no properties" : string.Join(", ", props.Keys.Select(k => $"'{k}'")))}");
        if (props.TryGetValue("ref", out var r))
        {
            var rpath = Child(path, "ref");
            if (r.ValueKind != JsonValueKind.String) return Fail(rpath, $"expected an id string, got {Describe(r)}");
            // An id can only fill a field that refers to objects; the other reference kinds take
            // files.
            if (shape.Kind != ValueKind.ObjectReference)
                return Fail(rpath, $"expected {shape.Describe()}: a {type.Name} is an asset file, not an object of this file");
            return ResolveLocal(r.GetString()!, type, rpath) is { } target ? new LocalReferenceNode(target) : null;
        }
        var a = props["asset"];
        var apath = Child(path, "asset");
        if (a.ValueKind != JsonValueKind.String) return Fail(apath, $"expected an asset path string, got {Describe(a)}");
        if (!AssetPath.TryNormalize(a.GetString(), out var assetPath, out var problem)) return Fail(apath, problem);
        // While muted the argument may still be rejected for this overload, so nothing is
        // recorded; ReadCall adds the dependency once a method is chosen.
        if (muted == 0) dependencies.Add(new AssetDependency(assetPath, type, apath));
        return new AssetReferenceNode(assetPath, type);
    }

    private LocalTarget? ResolveLocal(string id, Type type, string path)
    {
        if (!hasLocalIds) return FailTarget(path, $"a settings asset has no objects; '{id}' cannot be referenced here");
        if (!ids.TryGetValue(id, out var entry)) return FailTarget(path, $"expected the id of an object or component in this file, got '{id}', which names nothing");
        // A SceneObject field accepts a component's id as well and gets the object that owns it.
        if (type == typeof(SceneObject)) return new LocalTarget(entry.ObjectIndex, -1);
        // An EngineObject field takes exactly what the id names, object or component.
        if (type == typeof(EngineObject)) return new LocalTarget(entry.ObjectIndex, entry.ComponentIndex);
        // A component's id must fit by itself; its siblings are not searched.
        if (entry.ComponentType is not null)
        {
            return type.IsAssignableFrom(entry.ComponentType)
                ? new LocalTarget(entry.ObjectIndex, entry.ComponentIndex)
                : FailTarget(path, $"expected a {type.Name}, got '{id}', which is a {entry.ComponentType.Name}");
        }
        // For an object's id the first fitting component wins, in file order after the transform.
        // With types [Transform, A, B], a field of type B gets index 2, unless A or the transform
        // is also a B.
        var types = componentTypes[entry.ObjectIndex];
        for (var i = 0; i < types.Count; i++)
        {
            if (type.IsAssignableFrom(types[i])) return new LocalTarget(entry.ObjectIndex, i);
        }
        return FailTarget(path, $"expected a {type.Name}, got object '{id}', which has no {type.Name} component");
    }

    private ValueNode? ReadEvent(JsonElement el, string path)
    {
        var calls = new List<EventCallModel>();
        var ok = true;
        var i = 0;
        foreach (var c in el.EnumerateArray())
        {
            var call = ReadCall(c, $"{path}[{i++}]");
            // As with arrays, one bad call fails the event, but the remaining calls are still read
            // and reported.
            if (call is null) ok = false;
            else calls.Add(call);
        }
        return ok ? new EventNode([.. calls]) : null;
    }

    private EventCallModel? ReadCall(JsonElement el, string path)
    {
        if (el.ValueKind != JsonValueKind.Object) return FailCall(path, $"expected a call {{ \"target\", \"method\", \"argument\" }}, got {Describe(el)}");
        var props = Properties(el, path);
        foreach (var name in props.Keys)
        {
            // A call stops at its first problem, unlike objects and components, which go on past
            // an unknown property.
            if (Array.IndexOf(CallProperties, name) < 0) return FailCall(Child(path, name), "unknown property of a call (expected target, method, argument)");
        }
        if (!props.TryGetValue("method", out var m) || m.ValueKind != JsonValueKind.String)
            return FailCall(props.ContainsKey("method") ? Child(path, "method") : path, "expected \"method\": the name of a public method");
        var method = m.GetString()!;
        // Counting the properties refuses a target with anything beside "ref", and also a "ref"
        // written twice.
        if (!props.TryGetValue("target", out var t) || t.ValueKind != JsonValueKind.Object ||
            !t.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String || t.EnumerateObject().Count() != 1)
            return FailCall(props.ContainsKey("target") ? Child(path, "target") : path, "expected \"target\": { \"ref\": id } of a component (or object) in this file");
        var tpath = Child(Child(path, "target"), "ref");
        var id = r.GetString()!;
        if (!hasLocalIds) return FailCall(tpath, $"a settings asset has no objects; '{id}' cannot be a target");
        if (!ids.TryGetValue(id, out var entry)) return FailCall(tpath, $"expected the id of a component or object in this file, got '{id}', which names nothing");

        // Presence decides, not the value: "argument": null still counts as an argument, so a
        // method without parameters does not match it.
        var hasArgument = props.TryGetValue("argument", out var argument);
        // An object id lets the first of its components that has the method take the call.
        var objectTypes = componentTypes[entry.ObjectIndex];
        // A component's id limits the search to that component. An object's id tries all its
        // components in slot order, the transform first.
        var (first, last) = entry.ComponentType is not null ? (entry.ComponentIndex, entry.ComponentIndex) : (0, objectTypes.Count - 1);
        for (var index = first; index <= last; index++)
        {
            var type = entry.ComponentType ?? objectTypes[index];
            // The first overload that fits is taken, so the order in which BindableMethods returns
            // them matters when an argument fits several: the number 1 suits both an int and a
            // float parameter.
            foreach (var candidate in SceneEventCall.BindableMethods(type, method))
            {
                var ps = candidate.GetParameters();
                if (!hasArgument && ps.Length == 0) return new EventCallModel(new LocalTarget(entry.ObjectIndex, index), candidate, null);
                if (hasArgument && ps.Length == 1)
                {
                    // A failed conversion only means that this overload does not fit, so its
                    // messages are held back; if none fits, one error at the end covers them all.
                    muted++;
                    var node = Convert(argument, ps[0].ParameterType, Child(path, "argument"));
                    muted--;
                    if (node is null) continue;
                    // Convert recorded nothing while muted, so the chosen argument's asset is
                    // added here; without this it would not be loaded before the build.
                    if (node is AssetReferenceNode asset) dependencies.Add(new AssetDependency(asset.Path, asset.Type, Child(Child(path, "argument"), "asset")));
                    return new EventCallModel(new LocalTarget(entry.ObjectIndex, index), candidate, node);
                }
            }
        }
        var where = entry.ComponentType is not null ? entry.ComponentType.Name : $"any component of object '{id}'";
        var shape = hasArgument ? $"one argument that {argument.GetRawText()} fits" : "no argument";
        return FailCall(Child(path, "method"), $"expected a public method '{method}' of {where} that returns nothing and takes {shape}");
    }

    // ---- small readers --------------------------------------------------------------------------

    private string? ReadId(JsonProperties props, string path)
    {
        if (!props.TryGetValue("id", out var id)) return null;
        if (id.ValueKind == JsonValueKind.String && id.GetString()!.Length > 0) return id.GetString();
        // An unusable id is reported and then treated as absent, so it is never registered.
        Error(Child(path, "id"), $"expected a non-empty id string, got {Describe(id)}");
        return null;
    }

    private void AddId(string id, IdEntry entry, string path)
    {
        // The first holder keeps the id; references resolve to it while the duplicate is reported.
        if (!ids.TryAdd(id, entry)) Error(path, $"expected a unique id, got '{id}', which is already used in this file");
    }

    private string? ReadString(JsonElement el, string path)
    {
        if (el.ValueKind == JsonValueKind.String) return el.GetString();
        Error(path, $"expected a string, got {Describe(el)}");
        return null;
    }

    private bool ReadBool(JsonElement el, string path)
    {
        if (el.ValueKind is JsonValueKind.True or JsonValueKind.False) return el.GetBoolean();
        Error(path, $"expected true or false, got {Describe(el)}");
        // A placeholder only: the error just recorded already keeps the document from being
        // returned.
        return true;
    }

    private int ReadLayer(JsonElement el, string path)
    {
        // The range 0 to 31 gives each layer one bit of a 32-bit mask.
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out var layer) && layer is >= 0 and <= 31) return layer;
        Error(path, $"expected a layer number from 0 to 31, got {(el.ValueKind == JsonValueKind.Number ? el.GetRawText() : Describe(el))}");
        return 0;
    }

    private Vector3 ReadVector3(JsonElement el, string path) =>
        ReadNumbers(el, path, 3, 3, ValueShape.Of(typeof(Vector3))) is { } v ? new Vector3(v[0], v[1], v[2]) : Vector3.Zero;

    /// <summary>The properties of a JSON object; a name written twice is an error (the JSON reader would keep either).</summary>
    private JsonProperties Properties(JsonElement obj, string path)
    {
        var props = new JsonProperties();
        foreach (var p in obj.EnumerateObject())
        {
            // The first value stays and is still checked, so a duplicate does not hide errors in
            // it.
            if (!props.TryAdd(p.Name, p.Value)) Error(Child(path, p.Name), "expected each property once, got a duplicate");
        }
        return props;
    }

    /// <summary>
    /// The properties of a JSON object by name, in the file's order. Each value sits in an object of its own:
    /// a dictionary of the reader's elements, which are values, is generic code the runtime compiles when it
    /// is first used (some 30 methods, at the start's first scene), while one of objects runs on its shared,
    /// precompiled code.
    /// </summary>
    private sealed class JsonProperties
    {
        private readonly Dictionary<string, Slot> byName = new(StringComparer.Ordinal);
        /// <summary>
        /// Grows only in TryAdd, together with byName, so the two hold the same names; this list
        /// supplies the file's order.
        /// </summary>
        private readonly List<string> names = [];

        public int Count => names.Count;

        public IReadOnlyList<string> Keys => names;

        public JsonElement this[string name] => byName[name].Value;

        public bool ContainsKey(string name) => byName.ContainsKey(name);

        public bool TryGetValue(string name, out JsonElement value)
        {
            var found = byName.TryGetValue(name, out var slot);
            // When the name is absent, the default element has the kind Undefined and must not be
            // read, so callers test the result first.
            value = found ? slot!.Value : default;
            return found;
        }

        public bool TryAdd(string name, JsonElement value)
        {
            if (!byName.TryAdd(name, new Slot(value))) return false;
            names.Add(name);
            return true;
        }

        private sealed class Slot(JsonElement value)
        {
            public JsonElement Value { get; } = value;
        }
    }

    private static string Describe(JsonElement el) => el.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{el.GetString()}\"",
        JsonValueKind.Number => $"the number {el.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => el.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => $"an array of {el.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        _ => el.ValueKind.ToString(),
    };

    /// <summary>
    /// Names that are plain ASCII identifiers are joined with a dot and others are quoted: "speed"
    /// under "$.fields" gives "$.fields.speed", while "max speed" gives "$.fields['max speed']". An
    /// empty name is quoted too.
    /// </summary>
    private static string Child(string path, string name) =>
        name.Length > 0 && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_') && !char.IsAsciiDigit(name[0])
            ? $"{path}.{name}"
            : $"{path}['{name.Replace("'", "\\'", StringComparison.Ordinal)}']";

    private void Error(string path, string expected)
    {
        // Every problem passes through here, including those DataRuleChecker reports by callback,
        // so muting works in this one place.
        if (muted == 0) errors.Add(new SceneDataError(file, path, expected));
    }

    private ValueNode? Fail(string path, string expected)
    {
        // Records the problem and returns null, so a caller can report and give up in one
        // expression; the two methods below do the same for their own result types.
        Error(path, expected);
        return null;
    }

    private LocalTarget? FailTarget(string path, string expected)
    {
        Error(path, expected);
        return null;
    }

    private EventCallModel? FailCall(string path, string expected)
    {
        Error(path, expected);
        return null;
    }

    // A class, not a struct, for the same reason as JsonProperties' slots: the id table runs on shared code.
    private sealed record IdEntry(int ObjectIndex, int ComponentIndex, Type? ComponentType);

    /// <summary>
    /// Fields is null when the file gave none that can be read, and Component is null for a
    /// transform.
    /// </summary>
    private sealed record PendingFields(ObjectModel Object, ComponentModel? Component, Type Type, JsonElement? Fields, string Path);
}

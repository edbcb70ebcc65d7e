/*
 * Judges the fields of one class against the rules their attributes declare, and hands each breach
 * to the caller's error callback with a JSON path. Check walks the fields that DataFields lists: a
 * written value is judged as a parsed node, an unwritten one by the value the constructor leaves.
 * Both ways meet in CheckCount and CheckOne, so bounds and wording agree. The rules of a field are
 * read by reflection once and kept for the life of the process.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Quorvale.Platform.Scenes;

/// <summary>
/// Checks the values of one component (or settings asset, or nested data) against the rules its class
/// declares: <see cref="ValueRangeAttribute"/>, <see cref="ItemCountAttribute"/> and
/// <see cref="RequiredFieldAttribute"/> (for an array or list: every element too) on its fields, for written values and for the defaults of fields the
/// file leaves out, then the class's own <see cref="ISceneDataRules"/>.
/// </summary>
internal static class DataRuleChecker
{
    private sealed record FieldRules(ValueRangeAttribute? Range, ItemCountAttribute? Count, bool Required);

    /// <summary>
    /// A null entry records that a field declares no rules, so reflection is not repeated for it.
    /// </summary>
    private static readonly ConcurrentDictionary<FieldInfo, FieldRules?> Cache = new();

    public static void Check(Type type, IReadOnlyList<FieldAssignment> written, string fieldsPath, AssetLimits limits,
        IReadOnlyList<Vector3> childPositions, Action<string, string> error)
    {
        foreach (var field in DataFields.Of(type))
        {
            var rules = RulesOf(field);
            if (rules is null) continue;
            var path = $"{fieldsPath}.{DataFields.NameOf(field)}";
            var assignment = written.FirstOrDefault(a => a.Field == field);
            // TryGetDefault answers false for a class that cannot be built without a world; its
            // unwritten fields are then passed over, since there is no value to judge.
            if (assignment is not null) CheckWritten(rules, field, assignment.Value, path, limits, error);
            else if (DataFields.TryGetDefault(type, field, out var value)) CheckDefault(rules, field, value, path, limits, error);
        }
        // Runs whatever the loop reported, so one pass yields both field errors and class errors.
        SceneDataCheck.Run(new SceneDataCheck(type, written, fieldsPath, childPositions, error));
    }

    private static FieldRules? RulesOf(FieldInfo field) => Cache.GetOrAdd(field, static f =>
    {
        var range = f.GetCustomAttribute<ValueRangeAttribute>();
        var count = f.GetCustomAttribute<ItemCountAttribute>();
        var required = f.IsDefined(typeof(RequiredFieldAttribute), inherit: true);
        return range is null && count is null && !required ? null : new FieldRules(range, count, required);
    });

    /// <summary>
    /// Works on nodes because references are not resolved yet. A reference, event or nested object
    /// matches no case: being written is enough for a required field, and nested fields were
    /// checked when their own object was parsed.
    /// </summary>
    private static void CheckWritten(FieldRules rules, FieldInfo field, ValueNode node, string path, AssetLimits limits, Action<string, string> error)
    {
        switch (node)
        {
            case ArrayNode array:
                CheckCount(rules, array.Items.Count, path, limits, error, "");
                for (var i = 0; i < array.Items.Count; i++)
                {
                    if (array.Items[i] is ConstantNode item) CheckOne(rules, field, $"[{i}]", item.Value, $"{path}[{i}]", limits, error, "");
                }
                return;
            // With a count rule, null is measured as an empty list: a minimum of 1 reports "got
            // 0".
            case ConstantNode { Value: null } when rules.Count is not null:
                CheckCount(rules, 0, path, limits, error, "");
                return;
            case ConstantNode c:
                CheckOne(rules, field, "", c.Value, path, limits, error, "");
                return;
        }
    }

    private static void CheckDefault(FieldRules rules, FieldInfo field, object? value, string path, AssetLimits limits, Action<string, string> error)
    {
        const string unset = " (the field is not set, so it keeps its default)";
        // Returns at once, so a missing required value gives one message rather than a second one
        // from the count rule.
        if (value is null && rules.Required)
        {
            error(path, $"expected a value for '{DataFields.NameOf(field)}', which {field.DeclaringType!.Name} requires, but it is missing");
            return;
        }
        if (value is IList list)
        {
            CheckCount(rules, list.Count, path, limits, error, unset);
            for (var i = 0; i < list.Count; i++) CheckOne(rules, field, $"[{i}]", list[i], $"{path}[{i}]", limits, error, unset);
            return;
        }
        // Required is false if the value is null here, so CheckOne adds nothing to the count
        // message.
        if (value is null && rules.Count is not null) CheckCount(rules, 0, path, limits, error, unset);
        CheckOne(rules, field, "", value, path, limits, error, unset);
    }

    private static void CheckCount(FieldRules rules, int count, string path, AssetLimits limits, Action<string, string> error, string note)
    {
        if (rules.Count is not { } c) return;
        // A cap listed in the limits replaces the declared maximum outright; otherwise Cap hands
        // the declared one back.
        var max = c.Limit is null ? c.Max : limits.Cap(c.Limit, c.Max);
        if (count >= c.Min && count <= max) return;
        var allowed = max >= int.MaxValue ? $"at least {c.Min} element{(c.Min == 1 ? "" : "s")}" : $"{c.Min} to {Number(max)} elements{LimitNote(c.Limit)}";
        error(path, $"expected {allowed}, got {count}{note}");
    }

    private static void CheckOne(FieldRules rules, FieldInfo field, string element, object? value, string path, AssetLimits limits, Action<string, string> error, string note)
    {
        if (value is null)
        {
            if (rules.Required) error(path, $"expected a value for '{DataFields.NameOf(field)}{element}', which {field.DeclaringType!.Name} requires, but it is null{note}");
            return;
        }
        // Enums, vectors and strings are not numbers here, so a range on them has no effect.
        if (rules.Range is not { } r || !IsNumber(value)) return;
        var v = Convert.ToDouble(value, CultureInfo.InvariantCulture);
        var max = r.Limit is null ? r.Max : limits.Cap(r.Limit, r.Max);
        var aboveMin = r.MinExclusive ? v > r.Min : v >= r.Min;
        if (aboveMin && v <= max && !double.IsNaN(v)) return;
        var low = r.MinExclusive ? $"above {Number(r.Min)}" : $"from {Number(r.Min)}";
        // A range of 0 to 10 reads "from 0 to 10", or "above 0 and at most 10" when the minimum is
        // exclusive; an infinite maximum is not mentioned.
        var high = double.IsPositiveInfinity(max) ? "" : r.MinExclusive ? $" and at most {Number(max)}" : $" to {Number(max)}";
        error(path, $"expected a number {low}{high}{LimitNote(r.Limit)}, got {Number(v)}{note}");
    }

    private static string LimitNote(string? limit) => limit is null ? "" : $" (the '{limit}' limit, which can be raised)";

    private static bool IsNumber(object value) => value is float or double or int or long or short or byte or sbyte or uint or ulong or ushort;

    /// <summary>
    /// Up to five decimals with a point in every culture: 2 gives "2" and 1.5 gives "1.5".
    /// </summary>
    private static string Number(double v) => v.ToString("0.#####", CultureInfo.InvariantCulture);
}

using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quorvale.Platform.Preferences;

/// <summary>
/// Plain records to compact JSON and back. A record's members are its public instance fields, and the
/// non-public ones marked <see cref="JsonIncludeAttribute"/> (a record that exposes its values read-only),
/// except those marked <see cref="NonSerializedAttribute"/> or <see cref="JsonIgnoreAttribute"/>; properties
/// are not members. Names are kept as declared: <c>{"dataShareConsent":true}</c>.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    /// <summary>The record's members as compact JSON ("{}" for a record without any).</summary>
    public static string ToJson(object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        return JsonSerializer.Serialize(record, record.GetType(), Options);
    }

    /// <summary>
    /// Sets the serializer up for <paramref name="recordType"/> on a worker thread, by writing a new record of it
    /// there: the first record of a type written on the main thread otherwise pays for the serializer's
    /// description of it, some 30-50 ms, in one frame (the privacy record, as the consent dialog closes). A type
    /// that cannot be made or written is left for the real write to report; the task never fails.
    /// </summary>
    public static Task PrepareAhead(Type recordType)
    {
        ArgumentNullException.ThrowIfNull(recordType);
        return Task.Run(() =>
        {
            try
            {
                if (Activator.CreateInstance(recordType, nonPublic: true) is { } record) JsonSerializer.Serialize(record, recordType, Options);
            }
            catch (Exception)
            {
                // Only a head start.
            }
        });
    }

    /// <summary>A new <typeparamref name="T"/> (through its constructor without arguments) with the members found in <paramref name="json"/>.</summary>
    public static T FromJson<T>(string json) where T : class
    {
        var record = (T)(Activator.CreateInstance(typeof(T), nonPublic: true) ?? throw new InvalidOperationException($"{typeof(T).Name} cannot be created."));
        FromJsonOverwrite(json, record);
        return record;
    }

    /// <summary>
    /// Sets the members of <paramref name="record"/> that <paramref name="json"/> holds; members it lacks keep
    /// their values, unknown names are ignored, and an empty text changes nothing. Invalid JSON, or a value
    /// of the wrong kind, raises <see cref="JsonException"/> and changes nothing.
    /// </summary>
    public static void FromJsonOverwrite(string json, object record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (string.IsNullOrWhiteSpace(json)) return;
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException($"expected a JSON object, got {doc.RootElement.ValueKind}");
        var assignments = new List<(FieldInfo Field, object? Value)>();
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            var field = record.GetType().GetField(member.Name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
            if (field is null || !IsMember(field)) continue;
            assignments.Add((field, member.Value.Deserialize(field.FieldType, Options)));
        }
        foreach (var (field, value) in assignments) field.SetValue(record, value);
    }

    /// <summary>Like <see cref="FromJsonOverwrite"/>, reporting a problem instead of throwing.</summary>
    public static bool TryFromJsonOverwrite(string json, object record, out string? error)
    {
        try
        {
            FromJsonOverwrite(json, record);
            error = null;
            return true;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    private static bool IsMember(FieldInfo f) =>
        (f.IsPublic || f.IsDefined(typeof(JsonIncludeAttribute))) && !f.IsStatic && !f.IsInitOnly && !f.IsDefined(typeof(NonSerializedAttribute), false) && !f.IsDefined(typeof(JsonIgnoreAttribute));

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is not FieldInfo f || !IsMember(f)) info.Properties.RemoveAt(i);
        }
    }
}

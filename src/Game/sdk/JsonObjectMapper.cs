using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Kestrelle.Sdk;

/// <summary>
/// Fills plain records from JSON objects by exact, case-sensitive field names and writes them
/// back with the same keys. Public instance fields of text, 32-bit integer, boolean and lists of
/// records are mapped; keys without a field, and values of the wrong JSON kind, are skipped.
/// </summary>
public static class JsonObjectMapper
{
    /// <summary>
    /// A new record made without running its construction (absent keys leave empty text, 0,
    /// false or no list); null when the text is not a JSON object.
    /// </summary>
    public static T? Parse<T>(string json) where T : class
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            return (T)Fill(RuntimeHelpers.GetUninitializedObject(typeof(T)), doc.RootElement);
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Overwrites the fields of <paramref name="target"/> named in the document; false when the text is not a JSON object.</summary>
    public static bool Populate(object target, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            Fill(target, doc.RootElement);
            return true;
        }
        catch (JsonException) { return false; }
    }

    /// <summary>The record as compact JSON with its field names as keys, in declaration order.</summary>
    public static string ToJson(object record)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
            Write(writer, record);
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static object Fill(object target, JsonElement obj)
    {
        var fields = FieldsOf(target.GetType());
        foreach (var member in obj.EnumerateObject())
        {
            var field = fields.FirstOrDefault(f => f.Name == member.Name);
            if (field == null) continue;
            if (Read(field.FieldType, member.Value, out var value)) field.SetValue(target, value);
        }
        return target;
    }

    static bool Read(Type type, JsonElement e, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) { value = e.GetString(); return true; }
            return e.ValueKind == JsonValueKind.Null;
        }
        if (type == typeof(int))
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) { value = i; return true; }
            return false;
        }
        if (type == typeof(bool))
        {
            if (e.ValueKind is JsonValueKind.True or JsonValueKind.False) { value = e.GetBoolean(); return true; }
            return false;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (e.ValueKind == JsonValueKind.Null) return true;
            if (e.ValueKind != JsonValueKind.Array) return false;
            var itemType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in e.EnumerateArray())
            {
                if (itemType.IsClass && itemType != typeof(string))
                {
                    if (item.ValueKind == JsonValueKind.Object) list.Add(Fill(RuntimeHelpers.GetUninitializedObject(itemType), item));
                }
                else if (Read(itemType, item, out var v)) list.Add(v);
            }
            value = list;
            return true;
        }
        return false;
    }

    static void Write(Utf8JsonWriter writer, object record)
    {
        writer.WriteStartObject();
        foreach (var field in FieldsOf(record.GetType()))
        {
            var value = field.GetValue(record);
            writer.WritePropertyName(field.Name);
            WriteValue(writer, value);
        }
        writer.WriteEndObject();
    }

    static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case int i: writer.WriteNumberValue(i); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case IList list:
                writer.WriteStartArray();
                foreach (var item in list) WriteValue(writer, item);
                writer.WriteEndArray();
                break;
            default: Write(writer, value); break;
        }
    }

    /// <summary>The mapped fields: public, per instance, not marked as run-time state.</summary>
    static FieldInfo[] FieldsOf(Type type) => type.GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.GetCustomAttribute<NonSerializedAttribute>() == null)
        .OrderBy(f => f.MetadataToken)
        .ToArray();
}

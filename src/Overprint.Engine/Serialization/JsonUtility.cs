using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Overprint.Engine.Serialization;

/// <summary>
/// The JSON field serializer: maps the members of a JSON object onto an object's public fields by
/// exact name, and writes public fields in declaration order.
/// </summary>
/// <remarks>
/// Reading is lenient per member: a member whose JSON type does not fit its field (a number for a
/// text, null, an object for a number) leaves the field as it was. Members without a field are ignored.
/// </remarks>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions FieldOptions = new() { IncludeFields = true, PropertyNameCaseInsensitive = false };

    /// <summary>Reads a JSON object into a new <typeparamref name="T"/>; null when the text is not a JSON object.</summary>
    public static T? FromJson<T>(string? json)
        where T : class, new() => TryFromJson<T>(json, out var result, out _) ? result : null;

    public static bool TryFromJson<T>(string? json, out T? result, out string? error)
        where T : class, new()
    {
        result = null;
        if (!TryParseObject(json, out var obj, out error))
        {
            return false;
        }

        var value = new T();
        Overwrite(obj!, value);
        result = value;
        return true;
    }

    /// <summary>Reads a JSON object onto an existing object's fields.</summary>
    public static bool FromJsonOverwrite(string? json, object target, out string? error)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!TryParseObject(json, out var obj, out error))
        {
            return false;
        }

        Overwrite(obj!, target);
        return true;
    }

    /// <summary>Writes the public fields of <paramref name="value"/> as one JSON object; absent values are left out.</summary>
    public static string ToJson(object value, bool pretty = false)
    {
        ArgumentNullException.ThrowIfNull(value);
        var obj = new JsonObject();
        foreach (var field in PublicFields(value.GetType()))
        {
            var fieldValue = field.GetValue(value);
            if (fieldValue is not null)
            {
                obj[field.Name] = JsonSerializer.SerializeToNode(fieldValue, field.FieldType, FieldOptions);
            }
        }

        return obj.ToJsonString(new JsonSerializerOptions { WriteIndented = pretty });
    }

    private static bool TryParseObject(string? json, out JsonObject? obj, out string? error)
    {
        obj = null;
        error = null;
        if (json is null)
        {
            error = "The JSON text is absent";
            return false;
        }

        try
        {
            obj = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }) as JsonObject;
            _ = obj?.Count; // builds the member table, which refuses a name given twice
        }
        catch (JsonException e)
        {
            error = "Malformed JSON: " + e.Message;
            return false;
        }
        catch (ArgumentException e)
        {
            obj = null;
            error = "Malformed JSON: " + e.Message;
            return false;
        }

        if (obj is null)
        {
            error = "The JSON text is not an object";
            return false;
        }

        return true;
    }

    private static void Overwrite(JsonObject obj, object target)
    {
        foreach (var field in PublicFields(target.GetType()))
        {
            if (!obj.TryGetPropertyValue(field.Name, out var node) || node is null || !Fits(node, field.FieldType))
            {
                continue;
            }

            try
            {
                field.SetValue(target, node.Deserialize(field.FieldType, FieldOptions));
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException or OverflowException)
            {
                // A member that does not convert leaves its field as it was.
            }
        }
    }

    private static bool Fits(JsonNode node, Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        var kind = node.GetValueKind();
        if (type == typeof(string) || type == typeof(char))
        {
            return kind == JsonValueKind.String;
        }

        if (type == typeof(bool))
        {
            return kind is JsonValueKind.True or JsonValueKind.False;
        }

        if (type.IsEnum)
        {
            return kind is JsonValueKind.String or JsonValueKind.Number;
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            return kind == JsonValueKind.Number;
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return kind == JsonValueKind.Array;
        }

        return kind == JsonValueKind.Object;
    }

    private static IEnumerable<FieldInfo> PublicFields(Type type)
    {
        // Base-class fields first, then each derived class's, each in declaration order.
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }

        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly).OrderBy(f => f.MetadataToken))
            {
                if (!field.IsInitOnly)
                {
                    yield return field;
                }
            }
        }
    }
}

/*
 * Turns JSON text into a hierarchy of template scene objects and writes such a hierarchy back as
 * JSON. Parsing runs in stages: read the text, count the objects against the limit, build the
 * whole tree with Build, and only then set component fields with ApplyFields, since a field may
 * refer to an object built later. Convert fits a JSON value to its field's type and leaves assets
 * and object paths to ResolveReference. A broken rule in the last two stages raises
 * TemplateException, whose message becomes the caller's error. Writing goes through ToNode and
 * ValueNode, whose output must stay readable by Build and Convert.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Overprint.Engine.Core;

namespace Overprint.Engine.Scene;

/// <summary>
/// The object-template format: a scene-object hierarchy with components and their fields, as JSON.
/// Bundle assets and scene files use it; <see cref="EngineObject.Instantiate{T}"/> makes live copies.
/// </summary>
/// <remarks>
/// <code>
/// { "name": "Cube", "active": true, "ui": false,
///   "position": [0,0,0], "euler": [0,0,0], "scale": [1,1,1],   (or "rotation": [x,y,z,w] instead of "euler")
///   "components": [ { "type": "MeshRenderer", "enabled": true,
///                     "fields": { "Mesh": { "asset": "cube" }, "Tint": [1,0,0,1],
///                                 "Target": { "ref": "Child/Leaf", "component": "Spinner" } } } ],
///   "children": [ ... ] }
/// </code>
/// Numbers, texts, booleans and enum names set fields of those types; arrays of 2 to 4 numbers set
/// vectors, quaternions and colours; { "asset": name } is resolved by the caller's asset resolver;
/// { "ref": path } names an object inside the template (the empty path is the root), optionally one
/// of its components.
/// </remarks>
public static class ObjectTemplate
{
    /// <summary>How deep a template may nest; deeper input is refused.</summary>
    public const int MaxDepth = 64;

    /// <summary>How many objects a template may hold unless the caller says otherwise.</summary>
    public const int DefaultMaxObjects = 50_000;

    /// <summary>Parses a template; null with <paramref name="error"/> set when the text is not a valid template.</summary>
    public static SceneObject? Parse(string json, Func<string, Type, EngineObject?>? assetResolver, out string? error) =>
        Parse(json, assetResolver, DefaultMaxObjects, out error);

    /// <summary>Parses a template of at most <paramref name="maxObjects"/> objects; more is refused before any is made.</summary>
    public static SceneObject? Parse(string json, Func<string, Type, EngineObject?>? assetResolver, int maxObjects, out string? error)
    {
        error = null;
        JsonObject? root;
        try
        {
            // JSON depth grows faster than object depth: a child costs two levels, the "children"
            // array and its own object, so an object 64 deep sits at JSON level 129. The allowance
            // of 64 * 4 + 16 = 272 leaves room below that for components and field values, and
            // lets nesting just past the limit reach Build's own check. Valid JSON that is no
            // object, such as an array, becomes null here.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = (MaxDepth * 4) + 16 }) as JsonObject;
        }
        catch (JsonException e)
        {
            error = "Malformed template: " + e.Message;
            return null;
        }

        if (root is null)
        {
            error = "A template must be a JSON object";
            return null;
        }

        // Counted on the JSON alone, so an oversized template is refused while no scene object
        // exists yet.
        var objects = CountObjects(root, maxObjects);
        if (objects > maxObjects)
        {
            error = $"The template holds more than {maxObjects} objects";
            return null;
        }

        // Fields wait here until the tree is complete. A first child may hold { "ref": "Second" },
        // and that path can only be found once its later sibling has been built and parented.
        var pending = new List<(Component Component, JsonObject Fields)>();
        try
        {
            var result = Build(root, null, pending, 0);
            foreach (var (component, fields) in pending)
            {
                // The finished root is passed along because "ref" paths start from it, not from
                // the component's own object.
                ApplyFields(component, fields, result, assetResolver);
            }

            return result;
        }
        catch (TemplateException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Writes a hierarchy in the template format (fields of saved kinds; asset references by name).</summary>
    public static string Write(SceneObject root) => ToNode(root, root).ToJsonString(new JsonSerializerOptions { WriteIndented = true, TypeInfoResolver = new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver() });

    // Stops counting once past the limit, so a huge template costs no more than the limit to refuse.
    private static int CountObjects(JsonObject root, int limit)
    {
        // The result is exact up to the limit and limit + 1 beyond it: with a limit of 2 and five
        // objects, the loop stops at 3. Callers may therefore only compare it with the limit.
        // Entries of "children" that are not objects are passed over here; Build refuses them.
        var count = 0;
        var stack = new Stack<JsonObject>();
        stack.Push(root);
        while (stack.Count > 0 && count <= limit)
        {
            var node = stack.Pop();
            count++;
            if (node["children"] is JsonArray children)
            {
                foreach (var child in children)
                {
                    if (child is JsonObject childObject)
                    {
                        stack.Push(childObject);
                    }
                }
            }
        }

        return count;
    }

    /// <summary>
    /// Builds one object and then its children, parent first, adding component fields to the shared
    /// pending list instead of setting them. The root has depth 0, so an object at depth 64 is
    /// accepted and one at 65 is refused.
    /// </summary>
    private static SceneObject Build(JsonObject node, SceneObject? parent, List<(Component, JsonObject)> pending, int depth)
    {
        if (depth > MaxDepth)
        {
            throw new TemplateException($"The template nests deeper than {MaxDepth} levels");
        }

        // The value kind is tested before reading, so a missing name or one that is not text gives
        // "Object" instead of an exception.
        var name = node["name"]?.GetValueKind() == JsonValueKind.String ? node["name"]!.GetValue<string>() : "Object";
        var ui = node["ui"]?.GetValueKind() == JsonValueKind.True;
        var obj = SceneObject.CreateTemplate(name, ui);
        if (parent is not null)
        {
            // Parenting comes before the placement below. A RectTransform parented this way
            // recomputes its local position from its anchors, which would overwrite a position set
            // earlier.
            obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        // Only a literal false deactivates the object; a missing or differently typed value leaves
        // it as created.
        if (node["active"]?.GetValueKind() == JsonValueKind.False)
        {
            obj.SetActive(false);
        }

        obj.Transform.LocalPosition = ReadVector3(node["position"], Vector3.Zero);
        // An array under "rotation" wins over "euler", and a bad one is an error, not a reason to
        // fall back. Anything other than an array is ignored and "euler" is read.
        if (node["rotation"] is JsonArray rotation)
        {
            obj.Transform.LocalRotation = ReadRotation(rotation);
        }
        else
        {
            obj.Transform.LocalEulerAngles = ReadVector3(node["euler"], Vector3.Zero);
        }

        obj.Transform.LocalScale = ReadVector3(node["scale"], Vector3.One);

        if (node["components"] is JsonArray components)
        {
            foreach (var entry in components)
            {
                if (entry is not JsonObject c || c["type"]?.GetValueKind() != JsonValueKind.String)
                {
                    throw new TemplateException($"A component of \"{name}\" has no type");
                }

                var typeName = c["type"]!.GetValue<string>();
                var type = ComponentTypes.Resolve(typeName) ?? throw new TemplateException($"Unknown component type \"{typeName}\" on \"{name}\"");
                var component = obj.AddComponent(type);
                // "enabled" has an effect on behaviours only; on other components it is ignored.
                if (component is Behaviour behaviour && c["enabled"]?.GetValueKind() == JsonValueKind.False)
                {
                    behaviour.Enabled = false;
                }

                if (c["fields"] is JsonObject fields)
                {
                    pending.Add((component, fields));
                }
            }
        }

        if (node["children"] is JsonArray children)
        {
            foreach (var child in children)
            {
                if (child is not JsonObject childObject)
                {
                    throw new TemplateException($"A child of \"{name}\" is not an object");
                }

                Build(childObject, obj, pending, depth + 1);
            }
        }

        return obj;
    }

    private static void ApplyFields(Component component, JsonObject fields, SceneObject root, Func<string, Type, EngineObject?>? assets)
    {
        // Names match by exact case, and an unknown one fails the whole template, so renaming a
        // saved field breaks templates that use the old name. Fields the template leaves out keep
        // the value the component was created with.
        var saved = SceneObject.SavedFields(component.GetType()).ToDictionary(f => f.Name, StringComparer.Ordinal);
        foreach (var (fieldName, value) in fields)
        {
            if (!saved.TryGetValue(fieldName, out var field))
            {
                throw new TemplateException($"{component.GetType().Name} has no saved field \"{fieldName}\"");
            }

            field.SetValue(component, Convert(value, field.FieldType, root, assets, $"{component.GetType().Name}.{fieldName}"));
        }
    }

    /// <summary>
    /// Picks the reading by JSON kind and target type, the special shapes first and the serializer
    /// last. Arrays and lists call back into it for their elements with the same location text, so
    /// an error in an element names the field and not the index.
    /// </summary>
    private static object? Convert(JsonNode? value, Type type, SceneObject root, Func<string, Type, EngineObject?>? assets, string where)
    {
        if (value is null)
        {
            // JSON null becomes the default of a value type, such as 0 for an int, and null for a
            // reference type.
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        try
        {
            if (value is JsonObject obj && typeof(EngineObject).IsAssignableFrom(type))
            {
                return ResolveReference(obj, type, root, assets, where);
            }

            if (value is JsonArray array)
            {
                // These types are written as bare number arrays, which the serializer at the end
                // would not accept for a struct, so they must be caught before it.
                if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color))
                {
                    return ReadStruct(array, type, where);
                }

                if (type.IsArray)
                {
                    var elementType = type.GetElementType()!;
                    var result = Array.CreateInstance(elementType, array.Count);
                    for (var i = 0; i < array.Count; i++)
                    {
                        result.SetValue(Convert(array[i], elementType, root, assets, where), i);
                    }

                    return result;
                }

                if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                {
                    var elementType = type.GetGenericArguments()[0];
                    var list = (IList)Activator.CreateInstance(type)!;
                    foreach (var item in array)
                    {
                        list.Add(Convert(item, elementType, root, assets, where));
                    }

                    return list;
                }
            }

            if (type.IsEnum && value.GetValueKind() == JsonValueKind.String)
            {
                // Enum.Parse also reads comma-separated names, so a combined flags value written
                // by ValueNode as "A, B" comes back whole.
                return Enum.Parse(type, value.GetValue<string>(), ignoreCase: false);
            }

            // Numbers, texts, booleans and plain structs end here. IncludeFields is needed because
            // the serializer otherwise skips public fields; ValueNode writes with the same option.
            return value.Deserialize(type, new JsonSerializerOptions { IncludeFields = true });
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException or NotSupportedException or OverflowException)
        {
            // TemplateException derives straight from Exception and is not in the filter, so a
            // precise message from a nested call passes through without being wrapped again.
            throw new TemplateException($"The value of {where} does not fit its type {type.Name}: {e.Message}");
        }
    }

    private static EngineObject? ResolveReference(JsonObject obj, Type type, SceneObject root, Func<string, Type, EngineObject?>? assets, string where)
    {
        if (obj["asset"]?.GetValueKind() == JsonValueKind.String)
        {
            var name = obj["asset"]!.GetValue<string>();
            // Without a resolver the result is null, so a template that names an asset is then
            // refused.
            var asset = assets?.Invoke(name, type);
            return asset ?? throw new TemplateException($"{where} refers to the asset \"{name}\", which is not there");
        }

        if (obj["ref"]?.GetValueKind() == JsonValueKind.String)
        {
            var path = obj["ref"]!.GetValue<string>();
            var target = path.Length == 0 ? root.Transform : root.Transform.Find(path);
            if (target is null)
            {
                throw new TemplateException($"{where} refers to \"{path}\", which is not in the template");
            }

            // The field's type decides what is taken from the target: the object itself, its
            // transform, or the first of its components that fits the type.
            EngineObject? found = type == typeof(SceneObject) ? target.SceneObject
                : typeof(Transform).IsAssignableFrom(type) ? target
                : target.SceneObject.Components.FirstOrDefault(c => type.IsInstanceOfType(c));
            return found ?? throw new TemplateException($"{where} refers to \"{path}\", which has no {type.Name}");
        }

        throw new TemplateException($"{where} must be {{\"asset\": name}} or {{\"ref\": path}}");
    }

    /// <summary>
    /// Missing or null numbers count as 0 and surplus ones are ignored, except that a colour
    /// without a fourth number gets alpha 1: [1,0,0] is opaque red. A quaternion field holds three
    /// Euler angles, as ValueNode writes it, unlike the four-number "rotation" of an object.
    /// </summary>
    private static object ReadStruct(JsonArray array, Type type, string where)
    {
        var n = array.Select(v => v?.GetValue<float>() ?? 0f).ToArray();
        float At(int i) => i < n.Length ? n[i] : 0f;
        return type == typeof(Vector2) ? new Vector2(At(0), At(1))
            : type == typeof(Vector3) ? new Vector3(At(0), At(1), At(2))
            : type == typeof(Vector4) ? new Vector4(At(0), At(1), At(2), At(3))
            : type == typeof(Quaternion) ? Transform.FromEuler(new Vector3(At(0), At(1), At(2)))
            : type == typeof(Color) ? new Color(At(0), At(1), At(2), n.Length > 3 ? At(3) : 1f)
            : throw new TemplateException($"{where}: no vector type {type.Name}");
    }

    private static Quaternion ReadRotation(JsonArray array)
    {
        // Zero marks failure: a wrong count, a null or a text leaves it in place, and the length
        // test below refuses it.
        var q = Quaternion.Zero;
        try
        {
            if (array.Count == 4)
            {
                q = new Quaternion(array[0]!.GetValue<float>(), array[1]!.GetValue<float>(), array[2]!.GetValue<float>(), array[3]!.GetValue<float>());
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
        {
            q = Quaternion.Zero;
        }

        // Besides all zeros, this refuses numbers whose squares overflow to infinity or vanish to
        // 0, such as 1e30 or 1e-30. The quaternion is returned as given, not normalised.
        var length = q.LengthSquared();
        return float.IsFinite(length) && length > 0
            ? q
            : throw new TemplateException("A rotation must be a quaternion of four numbers x, y, z, w, not all zero");
    }

    /// <summary>
    /// A missing value, or an array without exactly three entries, silently yields the fallback;
    /// three entries that are not all numbers are an error.
    /// </summary>
    private static Vector3 ReadVector3(JsonNode? node, Vector3 fallback)
    {
        if (node is not JsonArray array || array.Count != 3)
        {
            return fallback;
        }

        try
        {
            return new Vector3(array[0]!.GetValue<float>(), array[1]!.GetValue<float>(), array[2]!.GetValue<float>());
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
        {
            throw new TemplateException("A position, rotation or scale must be three numbers");
        }
    }

    private static JsonObject ToNode(SceneObject obj, SceneObject root)
    {
        var t = obj.Transform;
        var node = new JsonObject
        {
            ["name"] = obj.Name,
            ["active"] = obj.ActiveSelf,
            ["ui"] = t is RectTransform,
            ["position"] = new JsonArray(t.LocalPosition.X, t.LocalPosition.Y, t.LocalPosition.Z),
            ["euler"] = new JsonArray(t.LocalEulerAngles.X, t.LocalEulerAngles.Y, t.LocalEulerAngles.Z),
            ["scale"] = new JsonArray(t.LocalScale.X, t.LocalScale.Y, t.LocalScale.Z),
        };
        var components = new JsonArray();
        foreach (var component in obj.Components)
        {
            // The transform comes with the object, and its placement is already written above, so
            // it is not listed as a component.
            if (component is Transform)
            {
                continue;
            }

            var fields = new JsonObject();
            foreach (var field in SceneObject.SavedFields(component.GetType()))
            {
                fields[field.Name] = ValueNode(field.GetValue(component), root);
            }

            var entry = new JsonObject { ["type"] = component.GetType().FullName, ["fields"] = fields };
            // Written only when false, since Build leaves a behaviour without the entry as it was
            // created.
            if (component is Behaviour { Enabled: false })
            {
                entry["enabled"] = false;
            }

            components.Add(entry);
        }

        node["components"] = components;
        node["children"] = new JsonArray(t.Children.Select(c => (JsonNode)ToNode(c.SceneObject, root)).ToArray());
        return node;
    }

    /// <summary>
    /// The order of the cases matters. Objects and components inside the written hierarchy become
    /// paths before the general EngineObject case would write them as asset names, and text is
    /// caught before IEnumerable, which would split it into characters.
    /// </summary>
    private static JsonNode? ValueNode(object? value, SceneObject root) => value switch
    {
        null => null,
        Vector2 v => new JsonArray(v.X, v.Y),
        Vector3 v => new JsonArray(v.X, v.Y, v.Z),
        Vector4 v => new JsonArray(v.X, v.Y, v.Z, v.W),
        Quaternion q => new JsonArray(Transform.ToEuler(q).X, Transform.ToEuler(q).Y, Transform.ToEuler(q).Z),
        Color c => new JsonArray(c.R, c.G, c.B, c.A),
        Enum e => e.ToString(),
        SceneObject o when o.Transform.IsChildOf(root.Transform) => new JsonObject { ["ref"] = PathOf(o.Transform, root.Transform) },
        Component c when c.SceneObject.Transform.IsChildOf(root.Transform) => new JsonObject { ["ref"] = PathOf(c.Transform, root.Transform), ["component"] = c.GetType().Name },
        EngineObject asset => new JsonObject { ["asset"] = asset.Name },
        string or bool or int or long or float or double => JsonSerializer.SerializeToNode(value, value.GetType()),
        IEnumerable items => new JsonArray(items.Cast<object?>().Select(i => ValueNode(i, root)).ToArray()),
        _ => JsonSerializer.SerializeToNode(value, value.GetType(), new JsonSerializerOptions { IncludeFields = true }),
    };

    /// <summary>
    /// Walks up from the object and stops below the root, whose own name is left out: a leaf under
    /// Child gives "Child/Leaf", the root itself an empty path. The stack turns the upward walk
    /// into top-down order. ValueNode checks first that the object lies under the root.
    /// </summary>
    private static string PathOf(Transform t, Transform root)
    {
        var parts = new Stack<string>();
        for (var x = t; x is not null && !ReferenceEquals(x, root); x = x.Parent)
        {
            parts.Push(x.SceneObject.Name);
        }

        return string.Join('/', parts);
    }

    private sealed class TemplateException(string message) : Exception(message);
}

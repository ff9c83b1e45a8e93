/*
 * Converts JSON into .NET values chosen by the wanted type. Read and Required fetch a keyed member
 * as a type known at compile time, ReadFields fills an object's fields by reflection, and both go
 * through ReadValue, which picks a converter and recurses into arrays, lists, dictionaries and
 * records. References leave this recursion: an "asset" is loaded through the bundle, a "ref" is
 * searched for under the template root held by the Context. The path grows with each step down, so
 * that Fail can name the exact spot.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Storage;

namespace Plax.Engine.Content;

/// <summary>
/// Field values by the field's type: numbers, texts, true/false, enums by name, vectors, quaternions
/// and colours as arrays, arrays and lists, nested records as objects of fields, and references:
/// <c>{"asset": name}</c> to another asset of the bundle, <c>{"ref": "Child/Grandchild"}</c> to an
/// object (or its component of the field's type; for a field of any component, its first one after the
/// transform) of the same template ("" is the root).
/// </summary>
internal sealed partial class BundleAssetReader
{
    // A keyed member read as T: the fallback when it is absent, an error naming the path when required.
    private T Read<T>(Context context, JsonElement json, string key, string path, T fallback)
    {
        // The fallback stands in for an absent key only. A key given as null goes on to ReadValue,
        // which refuses it for value types and returns null for reference types.
        if (!json.TryGetProperty(key, out var value)) return fallback;
        return (T)ReadValue(context, value, typeof(T), path + "." + key)!;
    }

    private T Required<T>(Context context, JsonElement json, string key, string path)
    {
        // The error carries the path of the containing object, as the member has none: a clip
        // without a length fails at "$".
        if (!json.TryGetProperty(key, out var value)) throw Fail(context.Entry, path, $"missing key '{key}'");
        return (T)ReadValue(context, value, typeof(T), path + "." + key)!;
    }

    /// <summary>
    /// DeclaredOnly limits a lookup to one class; FindField climbs the base classes itself, because
    /// reflection does not return a base class's private fields from a derived type.
    /// </summary>
    private const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Sets only the fields named in the JSON; the others keep what the constructor gave them. A
    /// struct target works too, since it arrives boxed and SetValue writes into that box.
    /// </summary>
    private void ReadFields(Context context, object target, JsonElement fields, string path)
    {
        Expect(context, fields, JsonValueKind.Object, path);
        foreach (var p in fields.EnumerateObject())
        {
            var fieldPath = path + "." + p.Name;
            var field = FindField(target.GetType(), p.Name);
            if (field is null) throw Fail(context.Entry, fieldPath, $"unknown field '{p.Name}' of '{target.GetType().Name}'");
            if (!IsConfigurable(field)) throw Fail(context.Entry, fieldPath, $"field '{p.Name}' of '{target.GetType().Name}' is not configurable");
            field.SetValue(target, ReadValue(context, p.Value, field.FieldType, fieldPath));
        }
    }

    /// <summary>
    /// Searches from the most derived class upwards, so a field that hides a base field of the same
    /// name wins. Null when no class below object declares it.
    /// </summary>
    private static FieldInfo? FindField(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, FieldFlags);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>
    /// Read-only fields, constants and delegates are refused even when public; a non-public field
    /// needs the Setting attribute.
    /// </summary>
    private static bool IsConfigurable(FieldInfo f) =>
        !f.IsInitOnly && !f.IsLiteral && !typeof(Delegate).IsAssignableFrom(f.FieldType)
        && (f.IsPublic || f.GetCustomAttribute<SettingAttribute>() is not null);

    /// <summary>
    /// The order of the tests matters: colours, references and dictionaries must be recognised
    /// before the record case, which would otherwise take a suitable type of theirs as a plain
    /// object of fields.
    /// </summary>
    private object? ReadValue(Context context, JsonElement json, Type type, string path)
    {
        if (json.ValueKind == JsonValueKind.Null)
        {
            // Nullable value types count as value types here, so null is refused for them as well.
            if (type.IsValueType) throw Fail(context.Entry, path, $"null is not a {type.Name}");
            return null;
        }
        if (type == typeof(string))
        {
            Expect(context, json, JsonValueKind.String, path);
            return json.GetString();
        }
        if (type == typeof(bool))
        {
            if (json.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fail(context.Entry, path, $"expected true or false, found {Describe(json.ValueKind)}");
            return json.GetBoolean();
        }
        if (type.IsEnum) return ReadEnum(context, json, type, path);
        if (IsNumber(type)) return ReadNumber(context, json, type, path);
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Math.Color))
            return ReadVector(context, json, type, path);
        if (type.IsArray) return ReadArray(context, json, type.GetElementType()!, path);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            // The element type is known only at run time, so the items are read into an array
            // first and then added through the non-generic IList.
            var items = ReadArray(context, json, type.GetGenericArguments()[0], path);
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        if (IsReference(type)) return ReadReference(context, json, type, path);
        if (DictionaryTypes(type) is { } pair) return ReadDictionary(context, json, type, pair.Key, pair.Value, path);
        if (IsRecord(type))
        {
            var record = Activator.CreateInstance(type, nonPublic: true)!;
            ReadFields(context, record, json, path);
            return record;
        }
        throw Fail(context.Entry, path, $"fields of type '{type.Name}' cannot be read from a bundle");
    }

    // The key and value types when the type is (or derives from) a serialisable dictionary.
    private static (Type Key, Type Value)? DictionaryTypes(Type type)
    {
        // Climbing the bases lets a named subclass work: a class deriving from
        // SerializableDictionary<string, int> gives (string, int).
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SerializableDictionary<,>))
                return (t.GetGenericArguments()[0], t.GetGenericArguments()[1]);
        return null;
    }

    /// <summary>
    /// Entries are a JSON array of {"key", "value"} objects, not one JSON object, so that keys can
    /// be of other types than text.
    /// </summary>
    private object ReadDictionary(Context context, JsonElement json, Type type, Type keyType, Type valueType, string path)
    {
        Expect(context, json, JsonValueKind.Array, path);
        var dictionary = Activator.CreateInstance(type, nonPublic: true)!;
        // The int arguments only let nameof compile; the methods come from the run-time type.
        var contains = type.GetMethod(nameof(SerializableDictionary<int, int>.ContainsKey))!;
        var add = type.GetMethod(nameof(SerializableDictionary<int, int>.Add))!;
        var i = 0;
        foreach (var pair in json.EnumerateArray())
        {
            var pairPath = $"{path}[{i++}]";
            Expect(context, pair, JsonValueKind.Object, pairPath);
            CheckKeys(context, pair, ["key", "value"], pairPath);
            if (!pair.TryGetProperty("key", out var k)) throw Fail(context.Entry, pairPath, "missing key 'key'");
            var key = ReadValue(context, k, keyType, pairPath + ".key") ?? throw Fail(context.Entry, pairPath + ".key", "a key cannot be null");
            // Tested before adding, so that a repeated key is reported with its path.
            if ((bool)contains.Invoke(dictionary, [key])!) throw Fail(context.Entry, pairPath + ".key", $"key '{key}' given twice");
            var value = pair.TryGetProperty("value", out var v) ? ReadValue(context, v, valueType, pairPath + ".value") : null;
            // Reached when "value" is absent: a value type gets its default, such as 0 for int,
            // and a reference type stays null.
            if (value is null && valueType.IsValueType) value = Activator.CreateInstance(valueType);
            add.Invoke(dictionary, [key, value]);
        }
        return dictionary;
    }

    /// <summary>
    /// Other numeric types, such as decimal or ushort, match no case of ReadValue and end in its
    /// final error.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint)
        || t == typeof(float) || t == typeof(double);

    private object ReadNumber(Context context, JsonElement json, Type type, string path)
    {
        Expect(context, json, JsonValueKind.Number, path);
        if (type == typeof(float)) return (float)json.GetDouble();
        if (type == typeof(double)) return json.GetDouble();
        // Whole types go through a 64-bit number first. 2.5 fails here, and so does 2.0, because
        // the text must be written as an integer.
        if (!json.TryGetInt64(out var whole)) throw Fail(context.Entry, path, $"expected a whole number, found {json.GetRawText()}");
        try
        {
            // Range is checked by the conversion: 300 for a byte overflows and is reported as "300
            // does not fit a Byte".
            return Convert.ChangeType(whole, type, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Fail(context.Entry, path, $"{whole} does not fit a {type.Name}");
        }
    }

    private object ReadEnum(Context context, JsonElement json, Type type, string path)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var text = json.GetString()!;
            // Names must match exactly, including case. Enum.Parse alone would also accept numeric
            // text such as "1" and comma-separated lists.
            if (Enum.GetNames(type).Contains(text, StringComparer.Ordinal)) return Enum.Parse(type, text);
            throw Fail(context.Entry, path, $"'{text}' is not a value of '{type.Name}' ({string.Join(", ", Enum.GetNames(type))})");
        }
        // A whole number is taken as the underlying value, whether or not a name exists for it.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var number)) return Enum.ToObject(type, number);
        throw Fail(context.Entry, path, $"expected a name of '{type.Name}'");
    }

    private object ReadVector(Context context, JsonElement json, Type type, string path)
    {
        if (type == typeof(Math.Color))
        {
            var c = Numbers(context, json, path, 3, 4);
            // Alpha is optional: [1, 0, 0] becomes (1, 0, 0, 1).
            return new Math.Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }
        var size = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        var v = Numbers(context, json, path, size, size);
        if (type == typeof(Vector2)) return new Vector2(v[0], v[1]);
        if (type == typeof(Vector3)) return new Vector3(v[0], v[1], v[2]);
        if (type == typeof(Vector4)) return new Vector4(v[0], v[1], v[2], v[3]);
        // Only the quaternion is rescaled to unit length: [0, 0, 0, 2] becomes (0, 0, 0, 1).
        return Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
    }

    /// <summary>
    /// Both bounds are inclusive, and the count is checked before any element is read, so callers
    /// can index up to min - 1 freely.
    /// </summary>
    private float[] Numbers(Context context, JsonElement json, string path, int min, int max)
    {
        Expect(context, json, JsonValueKind.Array, path);
        var count = json.GetArrayLength();
        if (count < min || count > max)
            throw Fail(context.Entry, path, min == max ? $"expected {min} numbers, found {count}" : $"expected {min} to {max} numbers, found {count}");
        var values = new float[count];
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            Expect(context, item, JsonValueKind.Number, $"{path}[{i}]");
            values[i++] = (float)item.GetDouble();
        }
        return values;
    }

    private Array ReadArray(Context context, JsonElement json, Type elementType, string path)
    {
        Expect(context, json, JsonValueKind.Array, path);
        var array = Array.CreateInstance(elementType, json.GetArrayLength());
        var i = 0;
        foreach (var item in json.EnumerateArray())
        {
            // Recursing per element is what makes nested arrays work, such as the float[][] of
            // curve keys.
            array.SetValue(ReadValue(context, item, elementType, $"{path}[{i}]"), i);
            i++;
        }
        return array;
    }

    /// <summary>
    /// Components and data assets match with their subclasses, the other types only exactly.
    /// </summary>
    private static bool IsReference(Type t) =>
        t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)
        || t == typeof(Material) || t == typeof(Sprite) || t == typeof(Texture2D) || t == typeof(TextAsset)
        || t == typeof(Animation.AnimationClip) || t == typeof(Animation.AnimatorController) || t == typeof(Audio.AudioClip);

    /// <summary>
    /// Types in System namespaces are kept out, so an unsupported one is reported instead of being
    /// filled field by field. A class needs a parameterless constructor, public or not; a struct
    /// needs none.
    /// </summary>
    private static bool IsRecord(Type t) =>
        !t.IsAbstract && !t.IsInterface && !t.IsPointer && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    private object ReadReference(Context context, JsonElement json, Type type, string path)
    {
        Expect(context, json, JsonValueKind.Object, path);
        var props = json.EnumerateObject().ToArray();
        // Exactly one member is allowed, so giving both "asset" and "ref" is an error.
        if (props.Length != 1 || props[0].Value.ValueKind != JsonValueKind.String || props[0].Name is not ("asset" or "ref"))
            throw Fail(context.Entry, path, "expected {\"asset\": name} or {\"ref\": path}");
        var target = props[0].Value.GetString()!;
        object found = props[0].Name == "asset" ? LoadReferencedAsset(context, target, path) : FindInTemplate(context, target, path);
        // An exact fit comes first. Otherwise an object found for a component field yields its
        // component, and a sprite found for a texture field yields its texture.
        if (type.IsInstanceOfType(found)) return found;
        if (found is SceneObject obj && typeof(Component).IsAssignableFrom(type))
            return ComponentOf(obj, type) ?? throw Fail(context.Entry, path, $"'{obj.Name}' has no '{type.Name}'");
        if (found is Sprite { Texture: { } texture } && type == typeof(Texture2D)) return texture;
        throw Fail(context.Entry, path, $"'{target}' is a {Kind(found)}, not a '{type.Name}'");
    }

    // A field that takes any component (a scene event's target) means the object's own behaviour, not
    // its transform, which every object has first.
    private static Component? ComponentOf(SceneObject obj, Type type) =>
        type == typeof(Component) ? obj.Components.FirstOrDefault(c => c is not Transform) ?? obj.Transform : obj.GetComponent(type);

    private object LoadReferencedAsset(Context context, string name, string path)
    {
        // Looked up before loading, so an unknown name is reported at the place that refers to it.
        var entry = _bundle.Entry(name) ?? throw Fail(context.Entry, path, $"no asset '{name}' in the bundle");
        return _bundle.LoadEntry(entry);
    }

    private SceneObject FindInTemplate(Context context, string target, string path)
    {
        // Clips and controllers are read with a null root, so a "ref" inside them ends here.
        var root = context.Root ?? throw Fail(context.Entry, path, "\"ref\" is only for object templates");
        if (target is "" or ".") return root;
        // The search starts below the root, so the path leaves out the root's own name:
        // "Child/Grandchild".
        return root.Transform.Find(target)?.SceneObject ?? throw Fail(context.Entry, path, $"no object '{target}' under '{root.Name}'");
    }

    private static string Kind(object asset) => asset switch
    {
        SceneObject => "object template",
        _ => $"'{asset.GetType().Name}'",
    };
}

/*
 * Makes one asset object from one bundle entry and the bytes of its file. Read is the way in: it
 * decodes images and texts directly, and parses the other kinds into a JSON document that the
 * reader for that kind walks. A template is built in two passes, first the tree of objects and
 * components, then the components' fields from a pending list. The JSON path is passed down
 * through the calls so that a failure can name the spot. The names being read are shared state on
 * the instance, which is how an asset that leads back to itself is caught.
 */
using System.Numerics;
using System.Text.Json;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Storage;

namespace Plax.Engine.Content;

/// <summary>
/// Turns the entries of one bundle into objects. Object templates are
/// <c>{"name", "active", "tag", "layer", "position", "rotation" | "euler", "scale", "components": [{"type", "enabled", "fields"}], "children": [...]}</c>;
/// data assets are <c>{"type", "fields"}</c>; materials are
/// <c>{"shader", "renderQueue", "floats", "colors", "textures"}</c>. Errors name the bundle, the
/// file and the JSON path.
/// </summary>
internal sealed partial class BundleAssetReader
{
    /// <summary>
    /// CheckKeys refuses a property that its list lacks, so a key that a reader starts to use must
    /// be added to the matching list too.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "active", "tag", "layer", "position", "rotation", "euler", "scale", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];
    private static readonly string[] DataKeys = ["type", "fields"];
    private static readonly string[] MaterialKeys = ["shader", "renderQueue", "floats", "colors", "textures"];

    private readonly AssetBundle _bundle;
    private readonly Runtime _runtime;
    /// <summary>
    /// Names of the assets whose Read is still running. The comparison is ordinal, so names that
    /// differ only in case count as different assets.
    /// </summary>
    private readonly HashSet<string> _reading = new(StringComparer.Ordinal);

    public BundleAssetReader(AssetBundle bundle, Runtime runtime)
    {
        _bundle = bundle;
        _runtime = runtime;
    }

    private ContentTypes Types => _runtime.Service<ContentTypes>();

    /// <summary>
    /// The asset of <paramref name="entry"/>, made from <paramref name="content"/>, the bytes of its file, which
    /// are read while it is made and kept by none of it (a text asset keeps a copy).
    /// </summary>
    public object Read(BundleAssetEntry entry, ArraySegment<byte> content)
    {
        // This stands before the try on purpose: a refused nested call must not reach the finally,
        // which would remove the name that the outer call still holds.
        if (!_reading.Add(entry.Name)) throw Fail(entry, "$", $"asset '{entry.Name}' refers to itself");
        try
        {
            // Kinds that are not JSON return from here, so image or text bytes never reach the
            // JSON parser.
            if (!BundleArchive.IsJson(entry.Kind))
            {
                return entry.Kind switch
                {
                    AssetKind.Sprite => new Sprite(entry.Name, Decode(entry, content)),
                    AssetKind.Texture => Decode(entry, content),
                    AssetKind.Text => new TextAsset(entry.Name, content.ToArray()),
                    _ => throw Fail(entry, "$", $"unsupported kind {entry.Kind}"),
                };
            }
            // The document reads the file's bytes where they are, for as long as the asset is being made.
            using var document = Parse(entry, content);
            // Elements are views into the document and fail once it is disposed, so a reader must
            // be done with them before it returns. ReadTemplate therefore works through its
            // pending fields itself.
            var json = document.RootElement;
            return entry.Kind switch
            {
                AssetKind.Object => ReadTemplate(entry, json),
                AssetKind.Data => ReadData(entry, json),
                AssetKind.Material => ReadMaterial(entry, json),
                AssetKind.Clip => ReadClip(entry, json),
                AssetKind.Controller => ReadController(entry, json),
                AssetKind.Audio => ReadAudio(entry, json),
                _ => throw Fail(entry, "$", $"unsupported kind {entry.Kind}"),
            };
        }
        finally
        {
            // Runs after a failure as well; otherwise a second attempt at the same asset would be
            // reported as referring to itself.
            _reading.Remove(entry.Name);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Fail(...)" inside
    /// switch arms and ?? expressions.
    /// </summary>
    private BundleFormatException Fail(BundleAssetEntry entry, string path, string problem) =>
        new($"Bundle '{_bundle.Name}': {entry.File} (asset '{entry.Name}'): {path}: {problem}");

    /// <summary>
    /// The caller owns the returned document and must dispose it. Its root is sure to be an object,
    /// which the readers rely on when they look up properties.
    /// </summary>
    private JsonDocument Parse(BundleAssetEntry entry, ArraySegment<byte> content)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(content);
        }
        catch (JsonException e)
        {
            throw Fail(entry, "$", $"not JSON ({e.Message})");
        }
        if (document.RootElement.ValueKind == JsonValueKind.Object) return document;
        // The caller never receives this document, so it has to be released here before the error
        // is thrown.
        document.Dispose();
        throw Fail(entry, "$", "expected a JSON object");
    }

    private Texture2D Decode(BundleAssetEntry entry, ArraySegment<byte> content)
    {
        try
        {
            return PngImage.Decode(content, entry.Name, _runtime.Bundles.Limits.MaxImageSide);
        }
        catch (FormatException e)
        {
            throw Fail(entry, "$", $"not a PNG image ({e.Message})");
        }
    }

    // ---- object templates

    private SceneObject ReadTemplate(BundleAssetEntry entry, JsonElement json)
    {
        // Fields wait here until the whole tree exists, because a "ref" may point at an object
        // that comes later in the document.
        var pending = new List<(Component Component, JsonElement Fields, string Path)>();
        var context = new Context(entry, null);
        // Outside the try, since BuildObject destroys its own root when it fails and there would
        // be nothing here to clean up.
        var root = BuildObject(context, json, null, "$", entry.Name, pending);
        try
        {
            // Must come before the loop: until now the context's root is null, and the fields are
            // read within it.
            context.Root = root;
            foreach (var (component, fields, path) in pending) ReadFields(context, component, fields, path);
        }
        catch
        {
            _runtime.DestroyNow(root);
            throw;
        }
        return root;
    }

    /// <summary>
    /// Calls itself for children. Without a parent it creates the template's root, named after the
    /// entry by default; with one it creates a child under it.
    /// </summary>
    private SceneObject BuildObject(Context context, JsonElement json, Transform? parent, string path, string defaultName,
        List<(Component, JsonElement, string)> pending)
    {
        Expect(context, json, JsonValueKind.Object, path);
        CheckKeys(context, json, ObjectKeys, path);
        var name = json.TryGetProperty("name", out var n) ? (string)ReadValue(context, n, typeof(string), path + ".name")! : defaultName;
        var obj = parent is null ? SceneObject.CreateTemplate(name, _runtime) : new SceneObject(name, parent);
        try
        {
            if (json.TryGetProperty("tag", out var tag)) obj.Tag = (string)ReadValue(context, tag, typeof(string), path + ".tag")!;
            if (json.TryGetProperty("layer", out var layer)) obj.Layer = ReadLayer(context, layer, path + ".layer");
            if (json.TryGetProperty("components", out var components))
            {
                Expect(context, components, JsonValueKind.Array, path + ".components");
                var i = 0;
                // The index goes into the path: the second component of the first child is
                // reported as "$.children[0].components[1]".
                foreach (var c in components.EnumerateArray()) AddComponent(context, obj, c, $"{path}.components[{i++}]", pending);
            }
            ReadPose(context, json, obj.Transform, path);
            if (json.TryGetProperty("children", out var children))
            {
                Expect(context, children, JsonValueKind.Array, path + ".children");
                var i = 0;
                foreach (var child in children.EnumerateArray())
                    BuildObject(context, child, obj.Transform, $"{path}.children[{i++}]", "New Object", pending);
            }
            // Only an explicit false does anything; a missing key or true leaves the object as it
            // was created.
            if (json.TryGetProperty("active", out var active) && !(bool)ReadValue(context, active, typeof(bool), path + ".active")!)
                obj.SetActive(false);
        }
        catch when (parent is null)
        {
            // Nested calls let the exception pass, so the clean-up happens once, from the root.
            _runtime.DestroyNow(obj);
            throw;
        }
        return obj;
    }

    // A layer by number (0..31) or by a name the runtime knows.
    private int ReadLayer(Context context, JsonElement json, string path)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var name = json.GetString()!;
            var number = _runtime.Layers.NameToLayer(name);
            // Zero is a valid layer, so only a negative result counts as an unknown name.
            return number >= 0 ? number : throw Fail(context.Entry, path, $"unknown layer '{name}'");
        }
        var layer = (int)ReadValue(context, json, typeof(int), path)!;
        return layer is >= 0 and < 32 ? layer : throw Fail(context.Entry, path, $"layer {layer} is not in 0..31");
    }

    private void ReadPose(Context context, JsonElement json, Transform transform, string path)
    {
        // A missing key leaves that part of the transform as it was.
        if (json.TryGetProperty("position", out var p)) transform.LocalPosition = (Vector3)ReadValue(context, p, typeof(Vector3), path + ".position")!;
        var hasRotation = json.TryGetProperty("rotation", out var r);
        var hasEuler = json.TryGetProperty("euler", out var e);
        // Both keys set the same orientation, so if both were allowed the angles would silently
        // replace the rotation.
        if (hasRotation && hasEuler) throw Fail(context.Entry, path, "give either \"rotation\" or \"euler\", not both");
        if (hasRotation) transform.LocalRotation = (Quaternion)ReadValue(context, r, typeof(Quaternion), path + ".rotation")!;
        if (hasEuler) transform.LocalEulerAngles = (Vector3)ReadValue(context, e, typeof(Vector3), path + ".euler")!;
        if (json.TryGetProperty("scale", out var s)) transform.LocalScale = (Vector3)ReadValue(context, s, typeof(Vector3), path + ".scale")!;
    }

    private void AddComponent(Context context, SceneObject obj, JsonElement json, string path, List<(Component, JsonElement, string)> pending)
    {
        Expect(context, json, JsonValueKind.Object, path);
        CheckKeys(context, json, ComponentKeys, path);
        var type = ResolveType(context, json, typeof(Component), path);
        // An object already has its transform, so listing that type reaches the existing one
        // instead of adding another. Its fields are applied after ReadPose, so they win where both
        // set the same value.
        var component = type == typeof(Transform) ? obj.Transform : obj.AddComponent(type);
        if (json.TryGetProperty("enabled", out var enabled))
        {
            var value = (bool)ReadValue(context, enabled, typeof(bool), path + ".enabled")!;
            // The key itself is refused on a component that is not a Behaviour, even when its
            // value is true.
            if (component is not Behaviour behaviour) throw Fail(context.Entry, path + ".enabled", $"'{type.Name}' has no enabled flag");
            behaviour.Enabled = value;
        }
        if (json.TryGetProperty("fields", out var fields)) pending.Add((component, fields, path + ".fields"));
    }

    // ---- data assets and materials

    private DataAsset ReadData(BundleAssetEntry entry, JsonElement json)
    {
        var context = new Context(entry, null);
        CheckKeys(context, json, DataKeys, "$");
        var type = ResolveType(context, json, typeof(DataAsset), "$");
        // With nonPublic set, a type may keep its parameterless constructor private.
        var asset = (DataAsset)(Activator.CreateInstance(type, nonPublic: true) ?? throw Fail(entry, "$.type", $"cannot create '{type.Name}'"));
        asset.Name = entry.Name;
        if (json.TryGetProperty("fields", out var fields)) ReadFields(context, asset, fields, "$.fields");
        // Called last, so the asset can use its name and fields here; it is not reached when a
        // field fails to read.
        asset.OnLoaded();
        return asset;
    }

    private Material ReadMaterial(BundleAssetEntry entry, JsonElement json)
    {
        var context = new Context(entry, null);
        CheckKeys(context, json, MaterialKeys, "$");
        // A material without this key gets the "Standard" shader.
        var shader = json.TryGetProperty("shader", out var s) ? (string)ReadValue(context, s, typeof(string), "$.shader")! : "Standard";
        var material = new Material(entry.Name, shader);
        if (json.TryGetProperty("renderQueue", out var q)) material.RenderQueue = (int)ReadValue(context, q, typeof(int), "$.renderQueue")!;
        foreach (var (key, value, path) in Members(context, json, "floats"))
            material.SetFloat(key, (float)ReadValue(context, value, typeof(float), path)!);
        foreach (var (key, value, path) in Members(context, json, "colors"))
            material.SetColor(key, (Math.Color)ReadValue(context, value, typeof(Math.Color), path)!);
        // Unlike the floats and colors, a texture may be read as null, and that null is handed on
        // to SetTexture.
        foreach (var (key, value, path) in Members(context, json, "textures"))
            material.SetTexture(key, (Texture2D?)ReadValue(context, value, typeof(Texture2D), path));
        return material;
    }

    /// <summary>
    /// Yields the entries of one group, or none when the key is missing: "floats": {"a": 1} gives
    /// "a", its value and "$.floats.a". Being an iterator, it checks the group's kind only when the
    /// loop starts, after the earlier groups have been applied.
    /// </summary>
    private IEnumerable<(string Key, JsonElement Value, string Path)> Members(Context context, JsonElement json, string key)
    {
        if (!json.TryGetProperty(key, out var obj)) yield break;
        Expect(context, obj, JsonValueKind.Object, "$." + key);
        foreach (var p in obj.EnumerateObject()) yield return (p.Name, p.Value, $"$.{key}.{p.Name}");
    }

    // ---- helpers

    private Type ResolveType(Context context, JsonElement json, Type baseType, string path)
    {
        // A missing key, a value that is not text and an empty text all end in the same error.
        if (!json.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String || t.GetString() is not { Length: > 0 } name)
            throw Fail(context.Entry, path + ".type", "expected a type name");
        // The base type tells Resolve what is wanted here, Component or DataAsset; when it returns
        // null, its problem text becomes the error.
        return Types.Resolve(name, baseType, out var problem) ?? throw Fail(context.Entry, path + ".type", problem!);
    }

    private void Expect(Context context, JsonElement json, JsonValueKind kind, string path)
    {
        // Compares one exact kind, so it does not suit booleans, where true and false are separate
        // kinds.
        if (json.ValueKind != kind) throw Fail(context.Entry, path, $"expected {Describe(kind)}, found {Describe(json.ValueKind)}");
    }

    /// <summary>
    /// Needs an object, since enumerating any other kind throws; call Expect first unless Parse has
    /// already checked the root. Names must match exactly, so "Name" is refused where "name" is
    /// known.
    /// </summary>
    private void CheckKeys(Context context, JsonElement json, string[] known, string path)
    {
        foreach (var p in json.EnumerateObject())
            if (Array.IndexOf(known, p.Name) < 0) throw Fail(context.Entry, path, $"unknown key '{p.Name}'");
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>What a value is read within: the asset's entry and, inside a template, its root (for "ref").</summary>
    private sealed class Context(BundleAssetEntry entry, SceneObject? root)
    {
        public BundleAssetEntry Entry { get; } = entry;

        /// <summary>
        /// Settable because the context is needed to build the tree, before there is a root to give
        /// it. It stays null for data assets and materials.
        /// </summary>
        public SceneObject? Root { get; set; } = root;
    }
}

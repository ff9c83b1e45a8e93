/*
 * Supplies the components, the data asset and the ready-made bundles that content tests load.
 * RichBundle describes its assets as JSON in which types, fields and enum values appear by name,
 * and these names must match the classes declared here. Some names are plain strings, such as
 * "speed" or "_wobble", so renaming a field compiles without an error and yet breaks the match.
 * Assets and scene objects refer to one another by name or path, which ties Items, Icon, Look and
 * Rig together within one bundle.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Plax.Engine.Content;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Color = Plax.Engine.Math.Color;

namespace Plax.Engine.Tests.Content;

/// <summary>
/// RichBundle stores the mode as the text "Fast", so the member names are part of the test data.
/// Fast is not the first member, so a mode left at its default of Idle shows up.
/// </summary>
public enum SpinMode { Idle, Fast, Slow }

/// <summary>
/// Element type of Spinner.path, written in a bundle as an object with the members name and time.
/// </summary>
[Serializable]
public sealed class SpinStep
{
    public string name = "";
    public float time;
}

/// <summary>A component with one configurable field of each kind the bundle format reads.</summary>
public sealed class Spinner : Behaviour
{
    public float speed;
    public int count;
    public string label = "";
    public bool clockwise;
    public SpinMode mode;
    public Vector3 axis;
    /// <summary>
    /// A default Quaternion is all zeros, which is no rotation. RichBundle leaves this field out,
    /// so the identity set here is what a loaded component starts from.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public List<int> steps = new();
    public SpinStep[] path = [];
    public Material? material;
    public Sprite? icon;
    public Texture2D? picture;
    public SceneObject? target;
    public Spinner? partner;
    /// <summary>
    /// RichBundle gives this reference no value, in contrast to target, so it shows what becomes of
    /// a reference that is left out.
    /// </summary>
    public SceneObject? spare;
    public ItemList? items;

    /// <summary>
    /// Private, yet marked as a setting, and RichBundle writes 0.125 to it. The field below has no
    /// such mark.
    /// </summary>
    [Setting] private float _wobble = 0f;
    private float _notConfigurable = 0f;

    /// <summary>
    /// Adds both private fields so that a test can read them from outside: with 0.125 written to
    /// _wobble, any other sum shows that the unmarked field was touched.
    /// </summary>
    public float Wobble => _wobble + _notConfigurable;

    /// <summary>
    /// Counts the calls of OnCreate, so a test can tell a component that was not created from one
    /// created once or twice.
    /// </summary>
    public int Creations;

    protected internal override void OnCreate() => Creations++;
}

/// <summary>Shares its plain name with a type nested in the tests.</summary>
public sealed class Twin : Behaviour;

[Serializable]
public sealed class Item
{
    public Sprite? sprite;
    public bool isHidden;
}

/// <summary>A data asset that drops its hidden entries when it loads.</summary>
public sealed class ItemList : DataAsset
{
    public Item[] entries = [];

    /// <summary>
    /// Derived by OnLoaded and empty until then; RichBundle writes entries but not this field.
    /// </summary>
    public Item[] Visible = [];

    /// <summary>
    /// Needs entries to be filled before the call. Of the three entries in RichBundle the second is
    /// hidden, so two remain; the third omits isHidden and counts as shown because the field
    /// defaults to false.
    /// </summary>
    protected internal override void OnLoaded() => Visible = entries.Where(e => !e.isHidden).ToArray();
}

/// <summary>Small bundles for the tests, written with the public writer.</summary>
public static class ContentFixtures
{
    public static Texture2D Image(int width, int height, Color bottomLeft, Color rest)
    {
        var texture = new Texture2D(width, height);
        // The fill has to come first, or it would paint over the one odd pixel. That pixel marks
        // the bottom left corner, so an image that was flipped or mirrored can be told apart.
        texture.Fill(rest);
        texture.SetPixel(0, 0, bottomLeft);
        return texture;
    }

    /// <summary>Bundle <paramref name="name"/> with a data asset "Items", a sprite "Icon", a material "Look" and a template "Rig".</summary>
    public static byte[] RichBundle(string name = "rich", string label = "first")
    {
        // Items refers to Icon before Icon is added, as a reference is just a name. The root's
        // Spinner is given by its full type name and Arm's by the plain name, which covers both
        // spellings. Arm is inactive and its component disabled, so target and partner point into
        // an inactive branch, and picture asks for a texture from an asset added as a sprite.
        var writer = new BundleWriter(name)
            .AddData("Items", new JsonObject
            {
                ["type"] = nameof(ItemList),
                ["fields"] = new JsonObject
                {
                    ["entries"] = new JsonArray(
                        new JsonObject { ["sprite"] = BundleWriter.AssetRef("Icon"), ["isHidden"] = false },
                        new JsonObject { ["sprite"] = null, ["isHidden"] = true },
                        new JsonObject { ["sprite"] = BundleWriter.AssetRef("Icon") }),
                },
            })
            .AddSprite("Icon", Image(2, 3, Color.Red, Color.Blue))
            .AddMaterial("Look", """{"shader": "Unlit/Door", "renderQueue": 3000, "floats": {"_Open": 0.25}, "colors": {"_Color": [1, 0.5, 0]}, "textures": {"_MainTex": {"asset": "Icon"}}}""")
            .AddObject("Rig", new JsonObject
            {
                ["name"] = "Rig",
                ["tag"] = "Player",
                ["layer"] = 8,
                ["position"] = new JsonArray(1, 2, 3),
                ["euler"] = new JsonArray(0, 90, 0),
                ["components"] = new JsonArray(new JsonObject
                {
                    ["type"] = typeof(Spinner).FullName,
                    ["fields"] = new JsonObject
                    {
                        ["speed"] = 2.5,
                        ["count"] = 7,
                        ["label"] = label,
                        ["clockwise"] = true,
                        ["mode"] = "Fast",
                        ["axis"] = new JsonArray(0, 1, 0),
                        ["tint"] = new JsonArray(0.5, 0.25, 1, 0.5),
                        ["steps"] = new JsonArray(3, 1, 2),
                        ["path"] = new JsonArray(new JsonObject { ["name"] = "up", ["time"] = 0.5 }),
                        ["material"] = BundleWriter.AssetRef("Look"),
                        ["icon"] = BundleWriter.AssetRef("Icon"),
                        ["picture"] = BundleWriter.AssetRef("Icon"),
                        ["target"] = BundleWriter.ObjectRef("Arm/Hand"),
                        ["partner"] = BundleWriter.ObjectRef("Arm"),
                        ["items"] = BundleWriter.AssetRef("Items"),
                        ["_wobble"] = 0.125,
                    },
                }),
                ["children"] = new JsonArray(new JsonObject
                {
                    ["name"] = "Arm",
                    ["active"] = false,
                    ["scale"] = new JsonArray(2, 2, 2),
                    ["components"] = new JsonArray(new JsonObject { ["type"] = nameof(Spinner), ["enabled"] = false }),
                    ["children"] = new JsonArray(new JsonObject { ["name"] = "Hand" }),
                }),
            });
        return writer.ToBytes();
    }

    /// <summary>A bundle of one text asset "Note".</summary>
    public static byte[] NoteBundle(string name, string text) => new BundleWriter(name).AddText("Note", text).ToBytes();
}

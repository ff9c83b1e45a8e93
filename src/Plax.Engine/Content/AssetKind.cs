namespace Plax.Engine.Content;

/// <summary>What a bundle entry holds, as written in the bundle manifest ("object", "data", ...).</summary>
public enum AssetKind
{
    /// <summary>
    /// An object template (JSON): <c>{"name", "active", "tag", "layer", "position": [x,y,z], "rotation": [x,y,z,w] | "euler": [x,y,z],
    /// "scale": [x,y,z], "components": [{"type", "enabled", "fields": {...}}], "children": [...]}</c>, every key optional.
    /// Fields are public or [Setting] fields by name; references are <c>{"asset": name}</c> (another asset of the bundle) or
    /// <c>{"ref": "Child/Grandchild"}</c> (an object of the template, or its component of the field's type; "" is the root).
    /// </summary>
    Object,

    /// <summary>A data asset (JSON): <c>{"type": a <see cref="DataAsset"/> type, "fields": {...}}</c>.</summary>
    Data,

    /// <summary>
    /// A material (JSON): <c>{"shader", "renderQueue", "floats": {name: number}, "colors": {name: [r,g,b(,a)]},
    /// "textures": {name: {"asset": texture or sprite}}}</c>.
    /// </summary>
    Material,

    /// <summary>A sprite (PNG).</summary>
    Sprite,

    /// <summary>A texture (PNG).</summary>
    Texture,

    /// <summary>Raw text or bytes, loaded as a <see cref="Storage.TextAsset"/>.</summary>
    Text,

    /// <summary>
    /// An animation clip (JSON): <c>{"length": seconds, "loop", "events": [{"time", "function", "int"}],
    /// "curves": [{"path": "Child/Grandchild" ("" the animated object), "property": "localPosition.y", "keys": [[time, value], ...],
    /// "preWrap", "postWrap": "Clamp" | "Loop" | "PingPong"}]}</c>.
    /// </summary>
    Clip,

    /// <summary>
    /// An animator controller (JSON): <c>{"parameters": [{"name", "type": "Bool" | "Trigger" | "Int" | "Float", "default"}],
    /// "layers": [{"name", "weight", "default": state, "states": [{"name", "clip": {"asset": clip} | "length", "speed",
    /// "transitions": [{"to", "conditions": [{"parameter", "mode", "threshold"}], "exitTime", "duration", "offset"}],
    /// "hooks": [{"type": a state-enter hook type, "fields"}]}],
    /// "anyState": [transitions]}]}</c>.
    /// </summary>
    Controller,

    /// <summary>An audio clip (JSON): <c>{"length": seconds}</c>.</summary>
    Audio,
}

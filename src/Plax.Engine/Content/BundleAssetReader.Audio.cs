using System.Text.Json;
using Plax.Engine.Audio;

namespace Plax.Engine.Content;

/// <summary>Audio clips from bundle JSON (format on <see cref="AssetKind"/>): a sound's length in seconds.</summary>
internal sealed partial class BundleAssetReader
{
    private static readonly string[] AudioKeys = ["length"];

    private AudioClip ReadAudio(BundleAssetEntry entry, JsonElement json)
    {
        var context = new Context(entry, null);
        CheckKeys(context, json, AudioKeys, "$");
        var length = Required<float>(context, json, "length", "$");
        if (length < 0f) throw Fail(entry, "$.length", "a sound cannot last less than 0 seconds");
        return new AudioClip(entry.Name, length);
    }
}

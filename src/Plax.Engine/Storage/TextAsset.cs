namespace Plax.Engine.Storage;

/// <summary>A built-in or bundled text or binary asset.</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    internal string Name { get; } = name;

    internal byte[] Bytes { get; } = bytes;

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string Text => new System.Text.UTF8Encoding(false).GetString(Bytes).TrimStart('\uFEFF');
}

using System.Globalization;
using System.Security.Cryptography;

namespace Plax.Engine.Content;

/// <summary>A 128-bit content hash; its text form is 32 lowercase hexadecimal digits.</summary>
public readonly record struct Hash128(ulong High, ulong Low)
{
    /// <summary>False for the all-zero hash (what an unreadable text parses to).</summary>
    internal bool IsValid => High != 0 || Low != 0;

    /// <summary>The hash of <paramref name="text"/>: 32 hexadecimal digits, either case; anything else gives the zero hash.</summary>
    public static Hash128 Parse(string? text) => TryParse(text, out var hash) ? hash : default;

    /// <summary>Reads 32 hexadecimal digits; false for anything else.</summary>
    internal static bool TryParse(string? text, out Hash128 hash)
    {
        hash = default;
        if (text is null || text.Length != 32) return false;
        if (!ulong.TryParse(text.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var high)) return false;
        if (!ulong.TryParse(text.AsSpan(16, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var low)) return false;
        hash = new Hash128(high, low);
        return true;
    }

    /// <summary>The first 128 bits of the SHA-256 of <paramref name="bytes"/>.</summary>
    public static Hash128 Compute(ReadOnlySpan<byte> bytes)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(bytes, digest);
        return new Hash128(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest[8..]));
    }

    /// <summary>32 lowercase hexadecimal digits.</summary>
    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);
}

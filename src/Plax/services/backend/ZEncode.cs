using System.Text;

namespace Plax.Services.Backend;

/// <summary>The two text encodings of the request protocol: the body's Base64 form and its MD5 signature.</summary>
public static class ZEncode
{
    /// <summary>Standard Base64 (padded, no line breaks) of the UTF-8 bytes of <paramref name="data"/>.</summary>
    public static string Base64(string data) => Convert.ToBase64String(Encoding.UTF8.GetBytes(data));

    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="input"/>, as 32 lowercase hexadecimal digits.</summary>
    public static string MD5(string input) =>
        Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(input)));
}

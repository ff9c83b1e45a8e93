using Plax.Engine.Storage;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Plax.Engine.Core;

namespace Plax.Services.Content;

/// <summary>
/// Decryption of the content description (Base64 of AES-256-CBC ciphertext whose key and IV come from
/// PBKDF2-HMAC-SHA1 over the pass phrase and salt settings) and two time conversions.
/// </summary>
public static partial class PlaxUtils
{
    /// <summary>Setting holding the pass phrase of the content encryption (a GUID text).</summary>
    public static readonly TextSetting PassPhraseSetting = new("ContentPassPhrase");

    /// <summary>Setting holding the salt of the content encryption (8 decimal digits).</summary>
    public static readonly TextSetting SaltSetting = new("ContentSalt");

    private const int _ITERATIONS = 1000;
    private const int _KEY_BYTES = 32;
    private const int _IV_BYTES = 16;

    public static readonly DateTime epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The pass phrase of the content encryption; never logged.</summary>
    public static string Inputkey => CurrentSettings.Get(PassPhraseSetting);

    /// <summary>The salt of the content encryption; never logged.</summary>
    internal static string Salt => CurrentSettings.Get(SaltSetting);

    private static Engine.Storage.Settings CurrentSettings =>
        (Runtime.Current ?? throw new InvalidOperationException($"{nameof(PlaxUtils)}: no runtime")).Settings;

    [GeneratedRegex("^[a-zA-Z0-9\\+/]*={0,3}$")]
    private static partial Regex Base64Shape();

    /// <summary>Decrypts the Base64 text of the content file into the JSON text.</summary>
    public static string DecryptRijndael(string cipherText)
    {
        ArgumentException.ThrowIfNullOrEmpty(cipherText);
        if (!IsBase64String(cipherText)) throw new FormatException("The cipherText input parameter is not base64 encoded");
        using var cipher = NewRijndaelManaged(Salt);
        var plain = cipher.DecryptCbc(Convert.FromBase64String(cipherText), cipher.IV, PaddingMode.PKCS7);
        var bom = Encoding.UTF8.Preamble;
        var skip = plain.AsSpan().StartsWith(bom) ? bom.Length : 0;
        return Encoding.UTF8.GetString(plain, skip, plain.Length - skip);
    }

    /// <summary>True when the trimmed text has a length that is a multiple of 4 and only Base64 letters, then at most three '='.</summary>
    public static bool IsBase64String(string base64String)
    {
        if (base64String is null) return false;
        var trimmed = base64String.Trim();
        return trimmed.Length % 4 == 0 && Base64Shape().IsMatch(trimmed);
    }

    /// <summary>An AES-256-CBC cipher (PKCS #7) keyed from <see cref="Inputkey"/> and <paramref name="salt"/>; the caller disposes it.</summary>
    public static Aes NewRijndaelManaged(string salt)
    {
        ArgumentNullException.ThrowIfNull(salt);
        return NewRijndaelManaged(Inputkey, salt);
    }

    /// <summary>As <see cref="NewRijndaelManaged(string)"/>, keyed from <paramref name="passPhrase"/> rather than the setting.</summary>
    public static Aes NewRijndaelManaged(string passPhrase, string salt)
    {
        ArgumentNullException.ThrowIfNull(passPhrase);
        ArgumentNullException.ThrowIfNull(salt);
        if (passPhrase.Length == 0)
            throw new CryptographicException($"The content pass phrase setting \"{PassPhraseSetting}\" has no value");
        var derived = DerivedKey(passPhrase, salt);
        var aes = Aes.Create();
        aes.KeySize = _KEY_BYTES * 8;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = derived.AsSpan(0, _KEY_BYTES).ToArray();
        aes.IV = derived.AsSpan(_KEY_BYTES).ToArray();
        return aes;
    }

    /// <summary>The date-time <paramref name="unixTime"/> seconds after <see cref="epoch"/>.</summary>
    public static DateTime FromUnixTime(long unixTime) => epoch.AddSeconds(unixTime);

    /// <summary>Seconds from <see cref="epoch"/> to <paramref name="time"/>, rounded to the nearest second (halves to even).</summary>
    public static long FromTime(DateTime time) => (long)System.Math.Round((time - epoch).TotalSeconds, MidpointRounding.ToEven);
}

using System.Security.Cryptography;
using System.Text;

namespace Plax.Services.Content;

public static partial class PlaxUtils
{
    // The key and IV last derived, with the pass phrase and salt they came from: PBKDF2 costs
    // milliseconds, and every decryption of a run uses the same settings. Held in memory only.
    private sealed class Derived(string passPhrase, string salt, byte[] bytes)
    {
        public readonly string PassPhrase = passPhrase;
        public readonly string Salt = salt;
        public readonly byte[] Bytes = bytes;
    }

    private static volatile Derived? _derived;

    /// <summary>
    /// The key followed by the IV for <paramref name="passPhrase"/> and <paramref name="salt"/>, derived
    /// once per pair (the last pair is kept); the caller copies and never changes it.
    /// </summary>
    internal static byte[] DerivedKey(string passPhrase, string salt)
    {
        var last = _derived;
        if (last is not null && string.Equals(last.PassPhrase, passPhrase, StringComparison.Ordinal)
            && string.Equals(last.Salt, salt, StringComparison.Ordinal))
            return last.Bytes;
        var bytes = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(passPhrase), Encoding.ASCII.GetBytes(salt),
            _ITERATIONS, HashAlgorithmName.SHA1, _KEY_BYTES + _IV_BYTES);
        _derived = new Derived(passPhrase, salt, bytes);
        return bytes;
    }
}

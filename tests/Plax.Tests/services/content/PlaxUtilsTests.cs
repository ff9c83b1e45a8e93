/*
 * Pins down PlaxUtils by fixed expectations: key derivation and its cache, decryption of fixtures,
 * the Base64 shape test, the errors for bad input, and the conversions to and from Unix time. The
 * constructor stores the fixtures' pass phrase and salt in the settings, and tests of other values
 * overwrite them before making a cipher or decrypting. DecryptRijndael refuses missing text and
 * text of the wrong shape with errors of their own, apart from the cryptographic errors of a wrong
 * key.
 */
using System.Security.Cryptography;
using Plax.Services.Content;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Content;

public class PlaxUtilsTests : ModuleTest
{
    public PlaxUtilsTests()
    {
        Runtime.Settings.Set(PlaxUtils.PassPhraseSetting, ContentFixtures.PassPhrase);
        Runtime.Settings.Set(PlaxUtils.SaltSetting, ContentFixtures.Salt);
    }

    [Fact]
    public void Key_and_iv_are_the_pbkdf2_stream_that_openssl_derives()
    {
        using var cipher = PlaxUtils.NewRijndaelManaged(ContentFixtures.Salt);
        // The expected hex is one run of derived bytes, key first and IV directly after it, so
        // taking the two in another order would fail here.
        Assert.Equal(ContentFixtures.DerivedHex, Convert.ToHexString(cipher.Key) + Convert.ToHexString(cipher.IV));
        Assert.Equal(CipherMode.CBC, cipher.Mode);
        Assert.Equal(PaddingMode.PKCS7, cipher.Padding);
    }

    [Fact]
    public void The_key_is_derived_once_per_pass_phrase_and_salt_and_again_for_another_pair()
    {
        const string otherPassPhrase = "0b1e6c53-9a2f-4d87-b1c4-5e3f7a9d2c61";
        var first = PlaxUtils.DerivedKey(ContentFixtures.PassPhrase, ContentFixtures.Salt);

        // Same compares references: the second call hands out the very array of the first. Callers
        // share it and must not write into it, or later ciphers would get a changed key.
        Assert.Same(first, PlaxUtils.DerivedKey(ContentFixtures.PassPhrase, ContentFixtures.Salt));
        Assert.NotEqual(first, PlaxUtils.DerivedKey(ContentFixtures.PassPhrase, "73915025"));
        Assert.NotEqual(first, PlaxUtils.DerivedKey(otherPassPhrase, ContentFixtures.Salt));
        // Asking for the first pair again after two others must still give its own bytes, not
        // those of the pair derived last.
        Assert.Equal(ContentFixtures.DerivedHex, Convert.ToHexString(PlaxUtils.DerivedKey(ContentFixtures.PassPhrase, ContentFixtures.Salt)));
    }

    [Fact]
    public void A_cipher_made_after_the_pass_phrase_changed_is_keyed_from_the_new_one()
    {
        using var before = PlaxUtils.NewRijndaelManaged(ContentFixtures.Salt);
        Runtime.Settings.Set(PlaxUtils.PassPhraseSetting, "0b1e6c53-9a2f-4d87-b1c4-5e3f7a9d2c61");
        // The pass phrase is read from the settings whenever a cipher is made, while the salt is
        // passed in. The IV comes from the same derivation, so it changes along with the key.
        using var after = PlaxUtils.NewRijndaelManaged(ContentFixtures.Salt);

        Assert.NotEqual(before.Key, after.Key);
        Assert.NotEqual(before.IV, after.IV);
    }

    [Theory]
    [InlineData("fixture.plax_data", "", "")]
    [InlineData("fixture.plax_data", "  \r\n", "\n")]
    [InlineData("fixture-bom.plax_data", "", "")]
    public void Decrypts_what_openssl_encrypted(string file, string before, string after)
    {
        var plain = PlaxUtils.DecryptRijndael(before + ContentFixtures.Read(file) + after);
        Assert.Equal(ContentFixtures.PlainJson, plain);
        // Proves that the fixture holds letters outside ASCII, so that decoding the plain bytes in
        // the wrong encoding could not go unnoticed.
        Assert.Contains("João Maré", plain);
    }

    [Theory]
    [InlineData("fixture-wrapped.plax_data")]
    public void Base64_with_inner_line_breaks_fails_the_shape_test(string file)
    {
        // Convert.FromBase64String would skip the line breaks by itself; it is the stricter shape
        // test that refuses them.
        var e = Assert.Throws<FormatException>(() => PlaxUtils.DecryptRijndael(ContentFixtures.Read(file)));
        Assert.Equal("The cipherText input parameter is not base64 encoded", e.Message);
    }

    /// <summary>
    /// White space at the ends is ignored, then the length must be a multiple of four, with padding
    /// only at the end. "  QUJD" with its line feed counts as four characters and passes, "QUJDR"
    /// has five and fails. Up to three padding signs are let through, so "Q===" passes although it
    /// cannot be decoded, while "====" fails.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("QUJD", true)]
    [InlineData("QUI=", true)]
    [InlineData("QQ==", true)]
    [InlineData("  QUJD\n", true)]
    [InlineData("a+/9", true)]
    [InlineData("QUJ", false)]
    [InlineData("QUJDR", false)]
    [InlineData("QU=D", false)]
    [InlineData("QU JD", false)]
    [InlineData("QUJD\nQUJD", false)]
    [InlineData("QUJ-", false)]
    [InlineData("Q===", true)]
    [InlineData("====", false)]
    public void Shape_test(string text, bool expected) => Assert.Equal(expected, PlaxUtils.IsBase64String(text));

    [Fact]
    public void A_text_of_the_wrong_length_fails_before_any_decryption()
    {
        Runtime.Settings.Set(PlaxUtils.PassPhraseSetting, "");
        // The message is that of the shape test, so the text was refused before the cipher had any
        // part in it.
        var e = Assert.Throws<FormatException>(() => PlaxUtils.DecryptRijndael(ContentFixtures.Read("fixture.plax_data")[1..]));
        Assert.Equal("The cipherText input parameter is not base64 encoded", e.Message);
    }

    [Theory]
    [InlineData("ContentPassPhrase", "0b1e6c53-9a2f-4d87-b1c4-5e3f7a9d2c61")]
    [InlineData("ContentSalt", "73915025")]
    public void A_wrong_pass_phrase_or_salt_is_a_cryptographic_error(string setting, string value)
    {
        Runtime.Settings.Set(setting, value);
        Assert.ThrowsAny<CryptographicException>(() => PlaxUtils.DecryptRijndael(ContentFixtures.Read("fixture.plax_data")));
    }

    [Fact]
    public void Missing_inputs_are_argument_errors_naming_them()
    {
        // The shape test accepts an empty text, so DecryptRijndael has to refuse it separately.
        // ThrowsAny also admits subclasses such as ArgumentNullException.
        Assert.Equal("cipherText", Assert.ThrowsAny<ArgumentException>(() => PlaxUtils.DecryptRijndael("")).ParamName);
        Assert.Equal("cipherText", Assert.ThrowsAny<ArgumentException>(() => PlaxUtils.DecryptRijndael(null!)).ParamName);
        Assert.Equal("salt", Assert.ThrowsAny<ArgumentException>(() => PlaxUtils.NewRijndaelManaged(null!)).ParamName);
    }

    /// <summary>
    /// A half goes to the even neighbour: 0.5 gives 0, 1.5 gives 2 and 2.5 gives 2 again. Rounding
    /// halves up would give 1 for the first and 3 for the last.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0)]
    [InlineData(0.5, 0)]
    [InlineData(1.5, 2)]
    [InlineData(2.5, 2)]
    [InlineData(2.6, 3)]
    [InlineData(-0.5, 0)]
    [InlineData(1_700_000_000.4, 1_700_000_000)]
    public void Seconds_since_the_epoch_round_halves_to_even(double seconds, long expected)
    {
        var time = PlaxUtils.epoch.AddTicks((long)(seconds * TimeSpan.TicksPerSecond));
        Assert.Equal(expected, PlaxUtils.FromTime(time));
    }

    [Fact]
    public void Unix_time_counts_from_the_epoch_in_utc()
    {
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc), PlaxUtils.FromUnixTime(1_700_000_000));
        // DateTime equality compares ticks and ignores the kind, so the kind needs an assertion of
        // its own.
        Assert.Equal(DateTimeKind.Utc, PlaxUtils.FromUnixTime(0).Kind);
    }
}

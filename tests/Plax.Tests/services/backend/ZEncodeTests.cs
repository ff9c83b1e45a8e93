/*
 * Checks that both encoders work on UTF-8 bytes: é becomes the two bytes C3 A9, hence w6k=, and
 * the MD5 digest is written as lower-case hexadecimal.
 */
using Plax.Services.Backend;

namespace Plax.Tests.Services.Backend;

public class ZEncodeTests
{
    [Theory]
    [InlineData("", "", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("é", "w6k=", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    [InlineData("The quick brown fox jumps over the lazy dog", "VGhlIHF1aWNrIGJyb3duIGZveCBqdW1wcyBvdmVyIHRoZSBsYXp5IGRvZw==", "9e107d9d372bb6826bd81d3542a419d6")]
    public void Base64_and_MD5_encode_the_UTF8_bytes(string text, string base64, string md5)
    {
        Assert.Equal(base64, ZEncode.Base64(text));
        Assert.Equal(md5, ZEncode.MD5(text));
    }
}

/*
 * Compares the signed storage addresses that RestClient builds with fixed expected strings,
 * without sending a request. The constructor sets the host suffixes first, because the address
 * methods join them to the account name.
 */
using Plax.Services.Content;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Services.Content;

/// <summary>Expected addresses come from Fixtures/make_sas_vectors.sh (openssl and python3), copied from Fixtures/sas_vectors.txt.</summary>
public class RestClientTests : ModuleTest
{
    /// <summary>
    /// Given as base64 because the signing method decodes the key before using it.
    /// </summary>
    public const string DevKey = "cGxheC1kZXZlbG9wbWVudC1zdG9yYWdlLWFjY291bnQta2V5LTAwMDE=";

    public RestClientTests()
    {
        // The suffix starts with a dot and follows the account name directly, so "plaxdev" becomes
        // plaxdev.blob.core.example.net.
        Runtime.Settings.Set(RestClient.BlobHostSuffixSetting, ".blob.core.example.net");
        Runtime.Settings.Set(RestClient.FileHostSuffixSetting, ".file.core.example.net");
    }

    /// <summary>
    /// The cache, content and address range fields affect only the signature. The query escapes it:
    /// "+" becomes %2B, "/" becomes %2F and "=" becomes %3D. The double slash in the path must stay
    /// as it is.
    /// </summary>
    [Fact]
    public void A_blob_address_signs_all_thirteen_fields_and_lists_six_in_its_query()
    {
        var uri = RestClient.GetBlobSasUri("ignored", "plaxdev", "rw", "2024-01-01T00:00:00Z", "2024-01-02T00:00:00Z",
            "/assetbundles/Android//ball_skin", "b", "policy1", "168.1.5.60-168.1.5.70", "https", "2015-04-05",
            "no-cache", "attachment; filename=a.bin", "gzip", "en-US", "application/octet-stream", DevKey);
        Assert.Equal("https://plaxdev.blob.core.example.net/assetbundles/Android//ball_skin?sv=2015-04-05&sr=b"
                     + "&sig=2j%2BT%2F089ScUq9PJHy6DO%2FOTH2WA73gKB0j9VybgcPTM%3D&st=2024-01-01T00%3A00%3A00Z&se=2024-01-02T00%3A00%3A00Z&sp=rw", uri);
    }

    [Fact]
    public void A_folder_address_uses_the_file_endpoint_and_asks_for_a_directory()
    {
        var uri = RestClient.GetFolderCreateSasUri(DevKey, "plaxdev", "c", "2024-03-04T14:07:09Z", "2024-03-06T14:07:09Z",
            "/share/Android/new_folder", "d", "", "", "", "2015-04-05", "", "", "", "", "", DevKey);
        Assert.Equal("https://plaxdev.file.core.example.net/share/Android/new_folder?restype=directory&sv=2015-04-05&sr=d"
                     + "&sig=IbBN2UTF2fTjW1KXXbiodF0%2F6wpSAgtRlEmXwMY230E%3D&st=2024-03-04T14%3A07%3A09Z&se=2024-03-06T14%3A07%3A09Z&sp=c", uri);
    }

    /// <summary>
    /// Encodes the plain key first, since HMACSHA256 decodes it again. The result is ordinary
    /// base64 with "+" and "=" unescaped; escaping belongs to building the address.
    /// </summary>
    [Fact]
    public void The_signature_is_base64_hmac_sha256_under_the_decoded_key()
    {
        Assert.Equal("97yD9DBThCSxMpjmqm+xQ+9NWaFJRhdZl0edvC0aPNg=",
            RestClient.HMACSHA256(Convert.ToBase64String("key"u8.ToArray()), "The quick brown fox jumps over the lazy dog"));
    }

    /// <summary>
    /// The failure comes from decoding the key, so it reaches the caller instead of yielding an
    /// address with a wrong signature.
    /// </summary>
    [Fact]
    public void A_key_that_is_not_base64_fails_with_a_format_error()
    {
        Assert.Throws<FormatException>(() => RestClient.GetBlobSasUri("", "plaxdev", "r", "", "", "/x", "b", "", "", "", "2015-04-05", "", "", "", "", "", "not base64!"));
    }
}

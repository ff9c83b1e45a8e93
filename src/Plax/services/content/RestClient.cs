using Plax.Engine.Storage;
using System.Text;
using Plax.Engine.Core;

namespace Plax.Services.Content;

/// <summary>
/// Service shared access signatures of the cloud storage (signed version "2015-04-05"): the signed
/// addresses for reading a blob and for creating a directory on the file endpoint. Stateless; the
/// host suffixes of the two endpoints are settings.
/// </summary>
public static class RestClient
{
    public static readonly TextSetting BlobHostSuffixSetting = new("StorageBlobHostSuffix");
    public static readonly TextSetting FileHostSuffixSetting = new("StorageFileHostSuffix");

    private static string _BLOB_BASE => Runtime.Current?.Settings.Get(BlobHostSuffixSetting) ?? "";

    private static string _FILE_BASE => Runtime.Current?.Settings.Get(FileHostSuffixSetting) ?? "";

    /// <summary>The signed address of a blob; <paramref name="key"/> takes no part, <paramref name="keyValue"/> is the Base64 account key.</summary>
    public static string GetBlobSasUri(string key, string storageAccountName, string signedPermissions, string signedStart,
        string signedExpiry, string resource, string signedResource, string signedIdentifier, string signedIP,
        string signedProtocol, string signedVersion, string rscc, string rscd, string rsce, string rscl, string rsct, string keyValue) =>
        SignedUri("blob", _BLOB_BASE, "?", storageAccountName, signedPermissions, signedStart, signedExpiry, resource, signedResource,
            signedIdentifier, signedIP, signedProtocol, signedVersion, rscc, rscd, rsce, rscl, rsct, keyValue);

    /// <summary>The signed address for creating a directory on the file endpoint.</summary>
    public static string GetFolderCreateSasUri(string key, string storageAccountName, string signedPermissions, string signedStart,
        string signedExpiry, string resource, string signedResource, string signedIdentifier, string signedIP,
        string signedProtocol, string signedVersion, string rscc, string rscd, string rsce, string rscl, string rsct, string keyValue) =>
        SignedUri("file", _FILE_BASE, "?restype=directory&", storageAccountName, signedPermissions, signedStart, signedExpiry, resource,
            signedResource, signedIdentifier, signedIP, signedProtocol, signedVersion, rscc, rscd, rsce, rscl, rsct, keyValue);

    /// <summary>Base64 of HMAC-SHA256 over the UTF-8 bytes of <paramref name="secretValue"/>, keyed with the Base64-decoded <paramref name="secretKey"/>.</summary>
    /// <exception cref="FormatException">The key is not Base64.</exception>
    public static string HMACSHA256(string secretKey, string secretValue) =>
        Convert.ToBase64String(System.Security.Cryptography.HMACSHA256.HashData(Convert.FromBase64String(secretKey), Encoding.UTF8.GetBytes(secretValue)));

    private static string SignedUri(string service, string hostSuffix, string queryStart, string storageAccountName,
        string signedPermissions, string signedStart, string signedExpiry, string resource, string signedResource,
        string signedIdentifier, string signedIP, string signedProtocol, string signedVersion,
        string rscc, string rscd, string rsce, string rscl, string rsct, string keyValue)
    {
        var canonicalizedResource = "/" + service + "/" + storageAccountName + resource;
        var stringToSign = string.Join("\n",
            signedPermissions, signedStart, signedExpiry, canonicalizedResource, signedIdentifier, signedIP, signedProtocol,
            signedVersion, rscc, rscd, rsce, rscl, rsct);
        var signature = HMACSHA256(keyValue, stringToSign);
        return "https://" + storageAccountName + hostSuffix + resource + queryStart
               + "sv=" + E(signedVersion) + "&sr=" + E(signedResource) + "&sig=" + E(signature)
               + "&st=" + E(signedStart) + "&se=" + E(signedExpiry) + "&sp=" + E(signedPermissions);
    }

    /// <summary>RFC 3986 percent-encoding of every character outside the unreserved set.</summary>
    private static string E(string value) => Uri.EscapeDataString(value);
}

namespace Plax.Tests.Services.Content;

/// <summary>The content files made by Fixtures/make-fixtures.sh with openssl, and their pass phrase and salt.</summary>
internal static class ContentFixtures
{
    public const string PassPhrase = "0b1e6c53-9a2f-4d87-b1c4-5e3f7a9d2c60";
    public const string Salt = "73915024";

    /// <summary>The 48 derived bytes as printed by the script's "openssl kdf" line: key, then IV.</summary>
    public const string DerivedHex =
        "DB34B3AB12A56DBD683B9E59C6D50A7A91EE0326CCC1B2AB70748F093B09BA39E0B0FA32A3CBA98DA2A3553655DC3BC8";

    public static string Read(string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "services", "content", "Fixtures", name));

    /// <summary>The plain JSON that every encrypted fixture holds.</summary>
    public static string PlainJson => Read("fixture.json");
}

/*
 * Checks how a content source folder is read into memory before it is packed: links that form
 * loops, files over the size bound, and changes made after the read. The constructor builds a good
 * source folder, and each test then spoils or alters one thing in it. Failures must count as pack
 * errors and carry a message that names the file relative to the folder.
 */
using System.IO.Compression;
using Plax.Content;
using Plax.Engine.Storage;

namespace Plax.Tests.Services.Content;

public sealed class ContentSourcesTests : IDisposable
{
    /// <summary>
    /// This class has no runtime with settings, so the pack is handed its pass phrase and salt as
    /// arguments.
    /// </summary>
    private const string PassPhrase = "5d0c7c8e-2b8a-4f0e-9a51-3c1f0e6b7d24";
    private const string Salt = "40817263";

    private readonly PrivateTemporaryFolder _sources = new();
    private readonly PrivateTemporaryFolder _bucket = new();

    // The sample's description and dataset and one bundle, "note", listing note.txt.
    public ContentSourcesTests()
    {
        foreach (var file in new[] { ContentPacker.DescriptionSource, ContentPacker.DatasetSource })
            File.Copy(Path.Combine(ContentPacker.SampleFolder, file), Path.Combine(_sources.Path, file));
        Directory.CreateDirectory(NoteFolder);
        File.WriteAllText(Path.Combine(NoteFolder, "note.txt"), "first");
        WriteManifest("note.txt");
    }

    public void Dispose()
    {
        _sources.Dispose();
        _bucket.Dispose();
    }

    private string NoteFolder => Path.Combine(_sources.Path, ContentPacker.BundleSources, "note");

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only the doubled ones insert the
    /// file name, which goes in without escaping.
    /// </summary>
    private void WriteManifest(string file) =>
        File.WriteAllText(Path.Combine(NoteFolder, "bundle.json"), $$"""{"name": "note", "assets": [{"name": "Note", "kind": "text", "file": "{{file}}"}]}""");

    [Theory]
    [InlineData("a bundle folder linked to itself", "bundles/self is a link that leads nowhere")]
    [InlineData("a listed file whose links lead round", "bundles/note/bundle.json: $.assets[0]: round.txt is a loop of links, not a file")]
    public void Links_that_lead_round_in_a_loop_are_a_source_that_cannot_be_read(string loop, string message)
    {
        if (loop == "a bundle folder linked to itself")
        {
            var self = Path.Combine(_sources.Path, ContentPacker.BundleSources, "self");
            // A link may be created before its target exists, so it can name itself.
            File.CreateSymbolicLink(self, self);
        }
        else
        {
            // round.txt leads to back.txt and back again, and the manifest then lists round.txt so
            // that the reader follows it.
            File.CreateSymbolicLink(Path.Combine(NoteFolder, "round.txt"), Path.Combine(NoteFolder, "back.txt"));
            File.CreateSymbolicLink(Path.Combine(NoteFolder, "back.txt"), Path.Combine(NoteFolder, "round.txt"));
            WriteManifest("round.txt");
        }

        var e = Assert.ThrowsAny<Exception>(() => ContentSources.Read(_sources.Path));

        Assert.True(ContentPacker.IsPackError(e), e.ToString());
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("plax_data.json", "plax_data.json")]
    [InlineData("bundles/note/note.txt", "bundles/note/bundle.json: $.assets[0]: bundles/note/note.txt")]
    public void A_source_file_larger_than_the_bound_is_refused_by_its_name_within_the_folder(string file, string told)
    {
        const long bound = 64 * 1024;
        // 65537 zero bytes, one over the bound. They are not JSON either, so the expected message
        // also shows that size is judged before content.
        File.WriteAllBytes(Path.Combine(_sources.Path, file), new byte[bound + 1]);

        var e = Assert.ThrowsAny<Exception>(() => ContentSources.Read(_sources.Path, bound));

        Assert.True(ContentPacker.IsPackError(e), e.ToString());
        Assert.Equal($"{told} is larger than {bound} bytes, the most a content source file may be", e.Message);
    }

    [Fact]
    public void The_pack_holds_what_was_read_whatever_the_folder_holds_afterwards()
    {
        var sources = ContentSources.Read(_sources.Path);
        // Changed between read and pack: the bundle must still hold "first".
        File.WriteAllText(Path.Combine(NoteFolder, "note.txt"), "second");

        ContentPacker.Pack(sources, _bucket.Folder, durable: false, PassPhrase, Salt);

        using var bundle = ZipFile.OpenRead(Path.Combine(_bucket.Path, "bundles_v2", ContentPacker.BundleFolder, "note"));
        // The manifest's only asset is stored as entry 0 of the bundle, which is a ZIP archive.
        using var note = new StreamReader(bundle.GetEntry("assets/0.bin")!.Open());
        Assert.Equal("first", note.ReadToEnd());
        // Reading the folder again sees "second", so the digest has to differ.
        Assert.NotEqual(sources.Digest, ContentSources.Read(_sources.Path).Digest);
    }
}

/*
 * Checks when a packed sample bucket is reused and when it is made anew. The constructor copies
 * the sample content into a private folder, so a test can edit its sources without touching the
 * shared ones, and starts a Runtime holding the same pass phrase and salt that Pack hands to the
 * cache. Tests then call Pack twice, or compare two keys, with or without a change in between.
 * Packed descriptions are read back through PlaxUtils, which relies on the settings made in the
 * constructor.
 */
using Plax.Content;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Host.Hosting;
using Plax.Services.Content;

namespace Plax.EndToEnd.Tests.Host.Hosting;

public sealed partial class SamplePackCacheTests : IDisposable
{
    private const string PassPhrase = "5d0c7c8e-2b8a-4f0e-9a51-3c1f0e6b7d24";
    private const string Salt = "40817263";

    private readonly PrivateTemporaryFolder _sources = new();
    private readonly PrivateTemporaryFolder _root = new();
    private readonly PrivateTemporaryFolder _data = new();
    private readonly Runtime _runtime;

    public SamplePackCacheTests()
    {
        foreach (var file in Directory.GetFiles(ContentPacker.SampleFolder, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(_sources.Path, Path.GetRelativePath(ContentPacker.SampleFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        _runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _data.Folder });
        // DecryptRijndael is given just the text, so the pass phrase and salt are set here to the
        // values the packs are made with.
        _runtime.Settings.Set(PlaxUtils.PassPhraseSetting, PassPhrase);
        _runtime.Settings.Set(PlaxUtils.SaltSetting, Salt);
    }

    public void Dispose()
    {
        _runtime.Dispose();
        _sources.Dispose();
        _root.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// A new instance at each use, over the same root folder: a second Pack has no instance state
    /// to draw on and must find the first pack on disk, as a second start of the host would.
    /// </summary>
    private SamplePackCache Cache => new(_root.Path);

    private string Pack(out bool packed) =>
        Cache.BucketOf(_sources.Path, PassPhrase, Salt, out packed);

    [Fact]
    public void A_second_start_serves_the_pack_of_the_first()
    {
        var first = Pack(out var packedFirst);
        var description = Path.Combine(first, "bundles_v2", "Shared", "plax_data");
        // Taken before the second call, so a pack rewritten in the same place with the same
        // content would still show as a later write time.
        var written = File.GetLastWriteTimeUtc(description);

        var second = Pack(out var packedSecond);

        Assert.Equal((true, false), (packedFirst, packedSecond));
        Assert.Equal(first, second);
        Assert.Equal(written, File.GetLastWriteTimeUtc(description));
        Assert.Contains("dataset_version", PlaxUtils.DecryptRijndael(File.ReadAllText(description)));
    }

    [Theory]
    [InlineData("changed sample file")]
    [InlineData("new bundle")]
    [InlineData("salt")]
    [InlineData("pass phrase")]
    public void A_change_of_the_sources_or_the_encryption_settings_gives_a_new_pack(string change)
    {
        var before = SamplePackCache.Key(_sources.Path, PassPhrase, Salt);
        // Both start at the values used for the first key, and each case changes one input alone,
        // so a differing key can be put down to that input.
        var (passPhrase, salt) = (PassPhrase, Salt);
        switch (change)
        {
            case "changed sample file":
                // One added space leaves the JSON's meaning as it was, so the key has to follow
                // the file's bytes or metadata rather than its parsed values.
                File.AppendAllText(Path.Combine(_sources.Path, ContentPacker.DatasetSource), " ");
                break;
            case "new bundle":
                var note = Directory.CreateDirectory(Path.Combine(_sources.Path, "bundles", "notes")).FullName;
                File.WriteAllText(Path.Combine(note, "note.txt"), "");
                File.WriteAllText(Path.Combine(note, "bundle.json"), "{\"name\": \"notes\", \"assets\": [{\"name\": \"Note\", \"kind\": \"text\", \"file\": \"note.txt\"}]}");
                break;
            case "salt":
                salt = "40817264";
                break;
            default:
                passPhrase = "5d0c7c8e-2b8a-4f0e-9a51-3c1f0e6b7d25";
                break;
        }

        var after = SamplePackCache.Key(_sources.Path, passPhrase, salt);

        Assert.NotEqual(before, after);
        // The key must not reveal the pass phrase it depends on; the repeat below shows that
        // unchanged inputs give the same key again.
        Assert.DoesNotContain(passPhrase, after);
        Assert.Equal(after, SamplePackCache.Key(_sources.Path, passPhrase, salt));
    }

    [Fact]
    public void An_edited_sample_is_packed_again_and_served_from_its_own_pack()
    {
        var before = Pack(out _);
        var description = Path.Combine(_sources.Path, ContentPacker.DescriptionSource);
        // The edit depends on this exact spelling in the sample: if the text is not found, Replace
        // changes nothing and the second Pack reports no new pack.
        File.WriteAllText(description, File.ReadAllText(description).Replace("\"dataset_version\": 1", "\"dataset_version\": 42"));

        var after = Pack(out var packed);

        Assert.True(packed);
        Assert.NotEqual(before, after);
        Assert.Contains("\"dataset_version\": 42", PlaxUtils.DecryptRijndael(File.ReadAllText(Path.Combine(after, "bundles_v2", "Shared", "plax_data"))));
    }
}

using Plax.Engine.Storage;
using Plax.Host.DataFolder;

namespace Plax.EndToEnd.Tests.Host.DataFolder;

/// <summary>The summary's walk of the data folder: the files a run wrote, whatever else changes the folder meanwhile.</summary>
public sealed class HostDataFolderWrittenTests : IDisposable
{
    private readonly PrivateTemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string Data => Path.Combine(_folder.Path, "data");

    [Theory]
    [InlineData("Gallery/Camera/IMG_0001.jpg")]
    [InlineData("Gallery/Camera")]
    [InlineData("Gallery")]
    public void An_entry_removed_while_the_folder_is_walked_is_skipped_and_the_others_are_told(string removed)
    {
        using var folder = HostDataFolder.Open(Data, named: true);
        // Written during the run: the module's photo, and another app's beside it.
        foreach (var name in new[] { "Gallery/Plax/Plax_1.jpg", "Gallery/Camera/IMG_0001.jpg", Preferences.FileName })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Data, name))!);
            File.WriteAllText(Path.Combine(Data, name), "x");
        }
        var gone = Path.GetFullPath(Path.Combine(Data, removed));
        // As another app removes it, between the listing of its folder and its examination.
        HostDataFolder.BeforeExamine = path =>
        {
            if (path != gone) return;
            if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
            else File.Delete(path);
        };

        IReadOnlyList<string> written;
        try
        {
            written = folder.Written();
        }
        finally
        {
            HostDataFolder.BeforeExamine = null;
        }

        Assert.Contains(Preferences.FileName, written);
        Assert.DoesNotContain("Gallery/Camera/IMG_0001.jpg", written);
        Assert.Equal(removed != "Gallery", written.Contains("Gallery/Plax/Plax_1.jpg"));
    }
}

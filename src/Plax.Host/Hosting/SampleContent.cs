using Plax.Content;
using Plax.Engine.Storage;

namespace Plax.Host.Hosting;

/// <summary>
/// Where the host reads the sample content sources: "samples/content" of the source tree when it runs
/// from one, so an edited or deleted sample is never served stale from the build output; else the copy
/// beside the program.
/// </summary>
internal static class SampleContent
{
    /// <summary>The file that marks the root of the source tree.</summary>
    public const string SolutionFile = "Plax.slnx";

    /// <summary>The sample folder of the source tree above the current folder or the program's folder, else the copy beside the program.</summary>
    public static string Folder => Find(Environment.CurrentDirectory, AppContext.BaseDirectory) ?? ContentPacker.SampleFolder;

    /// <summary>
    /// "samples/content" of the first folder holding <see cref="SolutionFile"/>, walking up from each of
    /// <paramref name="starts"/> in turn; null when none is inside a source tree. The folder is returned
    /// even when it is missing, so packing fails rather than falling back to a stale copy.
    /// </summary>
    public static string? Find(params string[] starts)
    {
        foreach (var start in starts)
            for (var folder = Path.GetFullPath(start); folder is not null; folder = Path.GetDirectoryName(folder))
                if (OutsideFile.KindOf(Path.Combine(folder, SolutionFile)) == DataEntryKind.File)
                    return Path.Combine(folder, "samples", "content");
        return null;
    }
}

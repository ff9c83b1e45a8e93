using Plax.Engine.Storage;

namespace Plax.Host.Hosting;

/// <summary>
/// Where the host reads the sample content sources: "samples/content" of the source tree when it runs
/// from one, so an edited or deleted sample is never served stale from the build output; else the copy
/// beside the program. A source tree found by walking up is read only when no other user could have
/// changed its sources: what another user left in a shared folder above the current one is passed over.
/// </summary>
internal static class SampleContent
{
    /// <summary>The file that marks the root of the source tree.</summary>
    public const string SolutionFile = "Plax.slnx";

    /// <summary>The sample folder to read, and a warning for each source tree found and passed over.</summary>
    internal sealed record Located(string Folder, IReadOnlyList<string> Warnings);

    /// <summary>
    /// The sample folder of the first source tree above the current folder, else above the program's folder
    /// (<see cref="HostPlaces.SampleStarts"/>), that no other user could have changed; else the copy beside
    /// the program, the program's own (<see cref="HostPlaces.SampleCopy"/>).
    /// </summary>
    public static Located Locate(HostPlaces places)
    {
        var passedOver = new List<string>();
        return new Located(Find(passedOver, [.. places.SampleStarts]) ?? places.SampleCopy, passedOver);
    }

    /// <summary>As <see cref="Find(List{string}, string[])"/>, without the warnings.</summary>
    public static string? Find(params string[] starts) => Find([], starts);

    /// <summary>
    /// "samples/content" of the first folder holding <see cref="SolutionFile"/>, walking up from each of
    /// <paramref name="starts"/> in turn; null when none is inside a source tree. The folder is returned
    /// even when it is missing, so packing fails rather than falling back to a stale copy. A tree whose
    /// sources, or a folder above them, another user could change (<see cref="DataRoot.TrustFault"/>: not
    /// the user's or the system's, or writable by others without the sticky bit) is passed over for the
    /// next start, with a line in <paramref name="passedOver"/> that says why.
    /// </summary>
    public static string? Find(List<string> passedOver, params string[] starts)
    {
        foreach (var start in starts)
        {
            for (var folder = Path.GetFullPath(start); folder is not null; folder = Path.GetDirectoryName(folder))
            {
                if (OutsideFile.KindOf(Path.Combine(folder, SolutionFile)) != DataEntryKind.File) continue;
                var samples = Path.Combine(folder, "samples", "content");
                if (Untrusted(samples) is not { } why) return samples;
                passedOver.Add($"The sample content {samples} is not packed: {why}");
                break;
            }
        }
        return null;
    }

    // Why another user could have changed the sources, at or above them; null when none could.
    private static string? Untrusted(string samples) =>
        DataRoot.NearestTrustFault(samples, out var at) is { } fault ? $"{(at == samples ? "it" : at)} {fault}" : null;
}

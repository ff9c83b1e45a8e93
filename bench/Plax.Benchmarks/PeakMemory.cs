namespace Plax.Benchmarks;

/// <summary>
/// The process's resident memory and its high-water mark (Linux: VmRSS and VmHWM of /proc/self/status),
/// the mark reset through /proc/self/clear_refs, so one operation's peak can be read, native memory
/// (an image decoder's pixels) included.
/// </summary>
internal static class PeakMemory
{
    /// <summary>
    /// Collects the garbage and gives the memory it freed back to the system (so that what a set-up used
    /// cannot hide what the next operation takes), resets the high-water mark and returns the resident bytes now.
    /// </summary>
    public static long Reset()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        File.WriteAllText("/proc/self/clear_refs", "5");
        return Read("VmRSS:");
    }

    /// <summary>The largest resident bytes since the last <see cref="Reset"/>.</summary>
    public static long HighWater => Read("VmHWM:");

    private static long Read(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(field, StringComparison.Ordinal))
                return long.Parse(line[field.Length..].Trim().Split(' ')[0]) * 1024;
        throw new InvalidOperationException($"no {field} in /proc/self/status");
    }
}

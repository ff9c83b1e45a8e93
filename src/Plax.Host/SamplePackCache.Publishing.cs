namespace Plax.Host;

internal sealed partial class SamplePackCache
{
    // A published pack with its list and every file on it.
    private static bool IsWhole(string pack)
    {
        var list = Path.Combine(pack, ListFile);
        if (!File.Exists(list)) return false;
        var bucket = Path.Combine(pack, BucketFolder);
        try
        {
            return File.ReadAllLines(list).All(file => File.Exists(Path.Combine(bucket, file)));
        }
        catch (IOException)
        {
            // Removed meanwhile as unused, or being replaced.
            return false;
        }
    }

    // One rename: a host that published the same pack first keeps its own, unless it is broken.
    private static void Publish(string staging, string pack)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                Directory.Move(staging, pack);
                return;
            }
            catch (IOException) when (Directory.Exists(pack) && attempt < 2)
            {
                if (IsWhole(pack)) return;
                // Moved aside first, so that no host reads the broken pack while it is being deleted.
                var broken = pack + "." + Guid.NewGuid().ToString("N") + ".broken";
                TryRun(() => Directory.Move(pack, broken));
                TryRun(() => Directory.Delete(broken, recursive: true));
            }
        }
    }

    // Every other pack, and every staging folder a crashed run left behind, once unused for a day.
    private void RemoveUnused(string kept)
    {
        TryRun(() => Directory.SetLastWriteTimeUtc(kept, DateTime.UtcNow));
        var before = DateTime.UtcNow - Unused;
        foreach (var folder in Directory.GetDirectories(Root))
            if (folder != kept && Directory.GetLastWriteTimeUtc(folder) < before)
                TryRun(() => Directory.Delete(folder, recursive: true));
    }

    // A pack used or removed by another host at the same time: this host's view of it stays valid.
    private static void TryRun(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

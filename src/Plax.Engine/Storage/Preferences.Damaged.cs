using System.Globalization;

namespace Plax.Engine.Storage;

public sealed partial class Preferences
{
    /// <summary>How many damaged files set aside are kept; older ones are removed as a new one is set aside.</summary>
    internal const int DamagedCopiesKept = 3;

    private const string DamagedInfix = ".damaged-";

    // Moves the damaged file aside under a name of its own (the time in ticks) and removes the copies set
    // aside before the newest few, so that a file damaged at every start does not fill the folder. Keeping
    // the copy is best effort; the store starts empty either way. Returns the copy's path.
    private string SetAside()
    {
        var ticks = DateTime.UtcNow.Ticks;
        var aside = DamagedCopyOf(ticks);
        try
        {
            // Two files set aside within one tick keep their own names.
            while (_folder.KindOf(aside) is not null) aside = DamagedCopyOf(++ticks);
            _folder.Move(_path, aside, overwrite: false);
            RemoveOldDamagedCopies();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again when a file is next set aside.
        }
        return aside;
    }

    private string DamagedCopyOf(long ticks) => _path + DamagedInfix + ticks.ToString(CultureInfo.InvariantCulture);

    private void RemoveOldDamagedCopies()
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(_path))!;
        var prefix = Path.GetFileName(_path) + DamagedInfix;
        var copies = new List<(long Ticks, string Path)>();
        foreach (var name in _folder.NamesIn(folder))
        {
            if (!name.StartsWith(prefix, StringComparison.Ordinal)) continue;
            var file = Path.Combine(folder, name);
            var suffix = name[prefix.Length..];
            // Only the names this store gives: the prefix and a time in ticks, a regular file.
            if (suffix.Length > 0 && suffix.All(char.IsAsciiDigit)
                && long.TryParse(suffix, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
                && _folder.KindOf(file) == DataEntryKind.File)
                copies.Add((ticks, file));
        }
        foreach (var (_, file) in copies.OrderByDescending(c => c.Ticks).Skip(DamagedCopiesKept)) _folder.Delete(file);
    }
}

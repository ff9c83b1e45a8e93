using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Engine.Analytics;

/// <summary>
/// The record of what the stand-in sent (<see cref="EventsFileName"/>): one whole line per event, one write
/// each. A record that cannot be written (a folder in its place, a read-only file, a full disk) is told once
/// a run, naming the file, and its events are counted as not recorded; the event itself is still sent.
/// </summary>
public sealed partial class AnalyticsSdk
{
    /// <summary>Setting: the record's size in bytes past which it is moved to <see cref="RotatedFileName"/> before the next line.</summary>
    public static readonly WholeSetting RecordMaxBytesSetting = new("AnalyticsRecordMaxBytes", 1024 * 1024);

    /// <summary>The earlier record ("analytics-events.1.jsonl"), replaced at each rotation.</summary>
    public const string RotatedFileName = "analytics-events.1.jsonl";

    private int _notRecorded;
    private bool _recordFailureTold;
    // Whether the file may end in a line cut short (by a full disk or a kill, in this run or an earlier one).
    private bool _mayEndUnfinished = true;

    /// <summary>Events sent but not written to the record, in this run.</summary>
    public int NotRecorded
    {
        get { lock (_lock) return _notRecorded; }
    }

    /// <summary>The setting "AnalyticsRecordMaxBytes" when it can be used, else 1 MiB.</summary>
    public long RecordMaxBytes => _runtime.Settings.Get(RecordMaxBytesSetting);

    private static readonly AsyncLocal<Func<string, Stream>?> OpenRecordHook = new();

    /// <summary>
    /// Opens the record to append to in place of the data file's own open; a test sets one whose stream fails
    /// as a full disk does (an open the system refuses is a swap of its call, <see cref="Native.NativeCalls"/>). Set for the calling flow alone, so tests running side by side do
    /// not see each other's.
    /// </summary>
    internal static Func<string, Stream>? OpenRecord
    {
        get => OpenRecordHook.Value;
        set => OpenRecordHook.Value = value;
    }

    private string RotatedFile => Path.Combine(Path.GetDirectoryName(EventsFile)!, RotatedFileName);

    // Called under the lock. The record is opened first and then measured, so its length is the open file's;
    // what is at the record's name when the open checks it is what is written.
    private void Record(byte[] line)
    {
        Stream? stream = null;
        try
        {
            var open = OpenRecord ?? _runtime.Folders.Persistent.OpenAppend;
            stream = open(EventsFile);
            if (stream.Length > 0 && stream.Length + line.Length > RecordMaxBytes)
            {
                stream.Dispose();
                _runtime.Folders.Persistent.Move(EventsFile, RotatedFile, overwrite: true);
                stream = open(EventsFile);
            }
            if (_mayEndUnfinished && stream.Length > 0 && EndsUnfinished(EventsFile)) line = [(byte)'\n', .. line];
            Write(stream, line);
            _mayEndUnfinished = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _notRecorded++;
            _mayEndUnfinished = true;
            if (_recordFailureTold) return;
            _recordFailureTold = true;
            Log.Error($"The analytics record {EventsFile} cannot be written ({e.Message}); events that miss it are counted as not recorded");
        }
        finally
        {
            stream?.Dispose();
        }
    }

    // One write of the whole line. A file grown past the process's size limit (EFBIG, SIGXFSZ ignored) is
    // reported by the base library as an argument out of range: it is a write error like any other.
    private static void Write(Stream stream, byte[] line)
    {
        try
        {
            stream.Write(line);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new IOException("File too large", e);
        }
    }

    private bool EndsUnfinished(string file)
    {
        using var stream = _runtime.Folders.Persistent.OpenRead(file);
        if (stream.Length == 0) return false;
        stream.Position = stream.Length - 1;
        return stream.ReadByte() != '\n';
    }
}

/*
 * Runs the analytics SDK against a real record file in a temporary data folder and makes that file
 * fail, get cut short or outgrow its limit. Events go in through Send, and the checks then read
 * the files back and compare them with the SDK's own counts of events and of lines not recorded.
 * Faults come in three ways: something else put at the record's path, a swapped native open call,
 * or a FullDisk stream handed out by AnalyticsSdk.OpenRecord. The last two are static hooks, not
 * tied to one SDK, so a hook must be set before the Send it should affect and cleared before a
 * Send that should succeed.
 */
using System.Text.Json;
using Plax.Engine.Analytics;
using Plax.Engine.Core;
using Plax.Engine.Native;

namespace Plax.Engine.Tests.Analytics;

/// <summary>The record of the events sent: whole lines, a failed write told once and counted, a record that grows past its limit moved aside.</summary>
public sealed class AnalyticsRecordTests : IDisposable
{
    private readonly TestRuntime _t = new();

    public void Dispose()
    {
        // The swapped table of native calls is static and would outlive this test, so the system's
        // own calls come back before the runtime is disposed.
        NativeCalls.Swapped = null;
        _t.Dispose();
    }

    private string Record => Path.Combine(_t.DataPath, AnalyticsSdk.EventsFileName);

    private string Rotated => Path.Combine(_t.DataPath, AnalyticsSdk.RotatedFileName);

    /// <summary>
    /// Each event has the same name and one parameter, so the tests can tell records apart only by
    /// their number and by whether they parse.
    /// </summary>
    private static void Send(AnalyticsSdk sdk, int count)
    {
        for (var i = 0; i < count; i++) sdk.LogEvent("stadium_team_seen", [new AnalyticsParameter("team", "velkora")]);
    }

    /// <summary>
    /// A record cut anywhere fails here: without its end it lacks the last newline or does not
    /// parse as JSON, and a fragment joined to the next record does not parse either.
    /// </summary>
    private static void AllWholeLines(string file)
    {
        var text = File.ReadAllText(file);
        Assert.EndsWith("\n", text);
        Assert.All(text.TrimEnd('\n').Split('\n'), l => Assert.Equal("stadium_team_seen", JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
    }

    // A stream that takes the first bytes of a write and then fails, as a disk that fills up mid-line does.
    private sealed class FullDisk(Stream inner, int room) : Stream
    {
        /// <summary>
        /// Both write overloads end in the span one, so the fault is the same whichever the writer
        /// calls.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // The room is per write and is not used up: each write leaves at most that many bytes
            // in the file and then throws, even when the buffer was short enough to fit.
            inner.Write(buffer[..System.Math.Min(room, buffer.Length)]);
            throw new IOException("No space left on device");
        }

        protected override void Dispose(bool disposing)
        {
            // Closing the inner file stream releases the file, which the tests then read, or
            // append to again, by its path.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }

    /// <summary>
    /// Each fault stops all five writes. The events must still be listed in the SDK and counted as
    /// not recorded, with one error for the five rather than one each.
    /// </summary>
    [Theory]
    [InlineData("a folder in its place")]
    [InlineData("a read-only file")]
    [InlineData("a full disk")]
    [InlineData("a link in its place")]
    [InlineData("a second name of a file outside")]
    public void A_record_that_cannot_be_written_is_one_error_naming_the_file_and_its_events_are_sent_and_counted(string fault)
    {
        var sdk = _t.Runtime.Analytics;
        var elsewhere = Path.Combine(Path.GetTempPath(), "plax-elsewhere-" + Guid.NewGuid().ToString("N"));
        switch (fault)
        {
            case "a link in its place":
                // Met during a run: the link is not written through, its target outside the folder stays as it was.
                File.WriteAllText(elsewhere, "notes\n");
                File.CreateSymbolicLink(Record, elsewhere);
                break;
            case "a second name of a file outside":
                File.WriteAllText(elsewhere, "notes\n");
                SpecialFiles.MakeHardLink(elsewhere, Record);
                break;
            case "a folder in its place":
                Directory.CreateDirectory(Record);
                break;
            case "a read-only file":
                // Run as root, so a read-only file is the open the system refuses: the record's open refused so.
                NativeCalls.Swapped = NativeCalls.System with
                {
                    OpenAt = (folder, name, flags, mode) => name == AnalyticsSdk.EventsFileName ? NativeCalls.Fail(NativeError.AccessDenied) : NativeCalls.System.OpenAt(folder, name, flags, mode),
                };
                break;
            case "a full disk":
                AnalyticsSdk.OpenRecord = path => new FullDisk(new FileStream(path, FileMode.Append, FileAccess.Write), room: 10);
                break;
        }

        Send(sdk, 5);

        Assert.Equal(5, sdk.Events.Count);
        Assert.Equal(5, sdk.NotRecorded);
        var error = Assert.Single(_t.Runtime.Logs.Errors);
        Assert.StartsWith($"The analytics record {Record} cannot be written (", error);
        Assert.DoesNotContain(_t.Runtime.Logs.Entries, e => e.Text.Contains("Error sending analytics", StringComparison.Ordinal));
        // Only the two link cases create this file. Its text must be unchanged, which shows that
        // no event reached it through the symbolic or the hard link.
        if (File.Exists(elsewhere))
        {
            Assert.Equal("notes\n", File.ReadAllText(elsewhere));
            File.Delete(elsewhere);
        }
    }

    [Fact]
    public void A_line_cut_by_a_full_disk_is_ended_before_the_next_runs_first_record()
    {
        // Two whole lines and then ten bytes of a third are left in the file, with no newline
        // after them.
        var sdk = _t.Runtime.Analytics;
        Send(sdk, 2);
        AnalyticsSdk.OpenRecord = path => new FullDisk(new FileStream(path, FileMode.Append, FileAccess.Write), room: 10);
        Send(sdk, 1);
        Assert.False(File.ReadAllText(Record).EndsWith('\n'));
        AnalyticsSdk.OpenRecord = null;

        // A second runtime on the same folder stands for the next run. It must end the cut line
        // first, or its own first record would be joined to the fragment and lost.
        using (var next = new Runtime(new RuntimeOptions { Settings = TestSettingsNaming.Plax.Read(), PersistentFolder = _t.Folder }))
        {
            Send(next.Analytics, 2);
            Assert.Equal(0, next.Analytics.NotRecorded);
        }

        // Two whole lines, the fragment and two more whole lines make five, of which only the
        // fragment does not end in a brace.
        var lines = File.ReadAllText(Record).TrimEnd('\n').Split('\n');
        Assert.Equal(5, lines.Length);
        Assert.Equal(4, lines.Count(l => l.EndsWith('}')));
        Assert.All(lines.Where(l => l.EndsWith('}')), l => JsonDocument.Parse(l));
    }

    [Fact]
    public void A_disk_that_frees_again_gets_the_later_records_on_lines_of_their_own()
    {
        // The same SDK goes on after the failure: the record is tried again for later events, and
        // only the one cut record counts as lost. The file then holds a seven-byte fragment and
        // three whole lines, so the first line is skipped when parsing.
        var sdk = _t.Runtime.Analytics;
        AnalyticsSdk.OpenRecord = path => new FullDisk(new FileStream(path, FileMode.Append, FileAccess.Write), room: 7);
        Send(sdk, 1);
        AnalyticsSdk.OpenRecord = null;
        Send(sdk, 3);

        Assert.Equal(1, sdk.NotRecorded);
        var lines = File.ReadAllText(Record).TrimEnd('\n').Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.All(lines.Skip(1), l => JsonDocument.Parse(l));
    }

    [Fact]
    public void A_record_past_its_limit_is_moved_aside_replacing_the_older_one_before_the_next_line()
    {
        _t.Runtime.Settings.Set(AnalyticsSdk.RecordMaxBytesSetting, "1000");
        File.WriteAllText(Rotated, "an older record\n");
        var sdk = _t.Runtime.Analytics;

        // Forty records do not fit in two files of 1000 bytes, so the record is moved aside more
        // than once.
        Send(sdk, 40);

        Assert.Equal(0, sdk.NotRecorded);
        Assert.Empty(_t.Runtime.Logs.Errors);
        Assert.InRange(new FileInfo(Record).Length, 1, 1000);
        Assert.InRange(new FileInfo(Rotated).Length, 1, 1000);
        AllWholeLines(Record);
        AllWholeLines(Rotated);
        Assert.DoesNotContain("an older record", File.ReadAllText(Rotated));
        // The two files hold the latest records; the ones before them went with the older record.
        Assert.InRange(File.ReadAllLines(Record).Length + File.ReadAllLines(Rotated).Length, 2, 39);
    }

    /// <summary>
    /// A missing setting, zero and text that is no number all fall back to 1048576 bytes, which is
    /// 1024 times 1024.
    /// </summary>
    [Theory]
    [InlineData(null, 1048576L)]
    [InlineData("2048", 2048L)]
    [InlineData("0", 1048576L)]
    [InlineData("big", 1048576L)]
    public void The_records_limit_is_its_setting_when_a_positive_whole_number_else_one_mebibyte(string? setting, long bytes)
    {
        if (setting is not null) _t.Runtime.Settings.Set(AnalyticsSdk.RecordMaxBytesSetting, setting);
        Assert.Equal(bytes, _t.Runtime.Analytics.RecordMaxBytes);
    }
}

using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Engine.Rendering;

namespace Plax.Engine.Device;

/// <summary>
/// Records frames into an H.264 MP4 file with the ffmpeg program (setting <see cref="ProgramSetting"/>,
/// default "ffmpeg" on the path). Frames are written at a constant rate: a frame fills the slots of
/// its timestamp, the previous frame fills any gap. The encoder runs on its own threads and counts as
/// outside work while it runs; it writes in a private folder of its own beside the file, which appears in
/// <see cref="FolderName"/> only once it is complete, moved there by a rename. Once the recording stops, the
/// encoder has <see cref="MaxFinishSetting"/> to finish the file; past it the encoder is ended and the
/// finish fails. Sound is not recorded.
/// </summary>
public sealed class VideoRecorder : IDisposable
{
    /// <summary>Setting: the encoder program, by name on the path or by its path.</summary>
    public static readonly TextSetting ProgramSetting = new("FfmpegProgram", "ffmpeg");

    /// <summary>
    /// Setting: the longest the encoder may take after the recording stops, in seconds of unscaled game time
    /// and at least as many on the wall clock (see <see cref="FinishWriting"/>).
    /// </summary>
    public static readonly SecondsSetting MaxFinishSetting = new("FfmpegMaxSeconds", 60);
    public const string FolderName = "Recordings";
    private const string FileExtension = ".mp4";
    // How the user gets the encoder program on Debian, told when it cannot be started.
    private const string InstallCommand = "sudo apt-get install -y ffmpeg";
    private const int QueuedFrames = 4;
    private static readonly TimeSpan EncoderPatience = TimeSpan.FromSeconds(10);
    // How long an ended encoder is waited for before its work is removed all the same.
    private const int EndedEncoderWaitMilliseconds = 5000;
    private const double TimeTolerance = 1e-6;

    private readonly BlockingCollection<byte[]> _queue = new(QueuedFrames);
    private readonly Queue<string> _encoderLog = new();
    private readonly string _program;
    private readonly string? _startError;
    private readonly Process? _encoder;
    private readonly Task? _writer;
    private readonly IDisposable? _inFlight;
    private readonly VideoRecorders _registry;
    private readonly bool _workFolderMade;
    // Set on the main thread once the encoder has taken longer than its bound after the stop.
    private readonly TaskCompletionSource _overdue = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private TaskCompletionSource<string>? _finish;
    private double? _firstTimestamp;
    private byte[]? _lastFrame;
    private volatile string? _writeError;
    private bool _disposed;

    /// <summary>
    /// Starts the encoder for frames of <paramref name="width"/> x <paramref name="height"/> pixels at
    /// <paramref name="frameRate"/> frames per second; <paramref name="bitrate"/> in bits per second and
    /// <paramref name="keyframeInterval"/> in seconds (0: the encoder's default).
    /// </summary>
    public VideoRecorder(int width, int height, float frameRate, int sampleRate, int channelCount, int bitrate, int keyframeInterval, Runtime? runtime = null)
    {
        if (width <= 0 || height <= 0 || frameRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"{nameof(VideoRecorder)} needs a positive size and frame rate");
        Runtime = runtime ?? Runtime.Current ?? throw new InvalidOperationException($"{nameof(VideoRecorder)}: no runtime");
        (Width, Height, FrameRate, SampleRate, ChannelCount, Bitrate, KeyframeInterval) =
            (width, height, frameRate, sampleRate, channelCount, bitrate, keyframeInterval);
        _program = Runtime.Settings.Get(ProgramSetting);
        var folder = Path.Combine(Runtime.Folders.PersistentDataPath, FolderName);
        OutputPath = Path.Combine(folder, $"recording-{DateTime.Now:yyyyMMdd-HHmmss}-{Guid.NewGuid().ToString("N")[..8]}{FileExtension}");
        _registry = Runtime.Service<VideoRecorders>();
        _registry.Add(this);
        try
        {
            Runtime.Folders.Persistent.CreateFolder(folder);
            // The encoder writes by its path: the folder is only made here, not held.
            Runtime.Folders.Persistent.CreatePrivateFolder(WorkFolder).Dispose();
            _workFolderMade = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A link or a file in the folder's place: the encoder is not started, and the finish tells why.
            _startError = $"The video recorder cannot write to its folder {FolderName}: {e.Message}";
            return;
        }
        try
        {
            _encoder = Process.Start(EncoderStart()) ?? throw new Win32Exception("the process did not start");
        }
        catch (Win32Exception e)
        {
            RemoveWork();
            _startError = $"The video recorder needs the program '{_program}' (Debian's package ffmpeg), which could not be started: {e.Message}; "
                + $"install it with {InstallCommand}, or point the setting {ProgramSetting.Key} (the environment variable {Runtime.Settings.Naming.VariableOf(ProgramSetting)}) at it";
            return;
        }
        _inFlight = Runtime.BeginOutsideOperation();
        _encoder.ErrorDataReceived += (_, line) => KeepEncoderLine(line.Data);
        _encoder.BeginErrorReadLine();
        var input = _encoder.StandardInput.BaseStream;
        _writer = Task.Factory.StartNew(() => WriteFrames(input), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    internal Runtime Runtime { get; }

    public int Width { get; }

    public int Height { get; }

    internal float FrameRate { get; }

    internal int SampleRate { get; }

    internal int ChannelCount { get; }

    internal int Bitrate { get; }

    internal int KeyframeInterval { get; }

    /// <summary>Frames of the video so far (at <see cref="FrameRate"/>, gaps filled).</summary>
    internal int FrameCount { get; private set; }

    /// <summary>True while frames are taken: started, not finishing, not disposed.</summary>
    public bool IsRecording => _finish is null && !_disposed && _startError is null;

    /// <summary>True from <see cref="FinishWriting"/> until its task completes, unless disposed first.</summary>
    public bool IsFinishing => _finish is { Task.IsCompleted: false } && !_disposed;

    /// <summary>The file the finished video is written to.</summary>
    public string OutputPath { get; }

    // The encoder writes by its path in a folder made new for this user alone, so that nothing another user
    // put there is written through; the file is renamed into place once complete.
    private string WorkFolder => TemporaryFiles.PartialOf(OutputPath);

    private string EncodedPath => Path.Combine(WorkFolder, Path.GetFileName(OutputPath));

    // What the encoder is handed: the same file beneath the data folder's real path, whose folders up to the
    // root the folder's owner checks no other user can change (DataRoot.TrustFault): no link on the way leads it
    // elsewhere, no folder on it is swapped.
    private string HandedPath => Path.Combine(Runtime.Folders.Persistent.RealPath, Path.GetRelativePath(Runtime.Folders.PersistentDataPath, EncodedPath));

    /// <summary>True when <paramref name="fileName"/> is of the kind of file a recording is written to (an MP4 file).</summary>
    public static bool IsRecordingName(string fileName) => fileName.EndsWith(FileExtension, StringComparison.Ordinal);

    internal Process? EncoderProcess => _encoder;

    /// <summary>
    /// Adds a frame of RGBA pixels, rows from the bottom as textures store them, taken at
    /// <paramref name="timestamp"/> seconds of the recording clock.
    /// </summary>
    internal void CommitFrame(byte[] pixels, double timestamp)
    {
        if (pixels.Length != Width * Height * 4)
            throw new ArgumentException($"{nameof(CommitFrame)}: a frame of {Width} x {Height} has {Width * Height * 4} bytes, not {pixels.Length}", nameof(pixels));
        // Once the encoder stopped taking frames no more are counted, so there is nothing left to fill.
        if (!IsRecording || _writeError is not null) return;
        _firstTimestamp ??= timestamp;
        var slot = (long)System.Math.Floor((timestamp - _firstTimestamp.Value) * FrameRate + 1e-6);
        if (slot < FrameCount) return;
        var frame = TextureRows.Flipped(pixels, Width, Height);
        while (FrameCount < slot && _writeError is null) Enqueue(_lastFrame ?? frame);
        Enqueue(frame);
        _lastFrame = frame;
    }

    private void Enqueue(byte[] frame)
    {
        if (_writeError is not null) return;
        if (_queue.TryAdd(frame, EncoderPatience)) FrameCount++;
        else _writeError = "the encoder stopped taking frames";
    }

    /// <summary>
    /// Ends the recording and completes, on the main thread at the end of a frame, with the written
    /// file's path; fails with an <see cref="IOException"/> that says why when no file could be written.
    /// The encoder has <see cref="MaxFinishSetting"/> seconds to finish, counted in the unscaled game time of
    /// the frames that follow the stop and at least as many on the wall clock; past them it is ended with its
    /// children, what it wrote is removed and the finish fails.
    /// </summary>
    /// <remarks>
    /// Game time first, since a host paces its frames to the wall clock while the encoder works: the encoder
    /// is then ended at the same frame after the stop from run to run, and a busy machine, whose frames fall
    /// behind the wall clock, gives it more time rather than less. The wall clock's share keeps that time
    /// where the frames run ahead of it: a test's manual clock, or a host catching up after a frame that stalled.
    /// </remarks>
    public Task<string> FinishWriting()
    {
        if (_finish is not null) return _finish.Task;
        _finish = new TaskCompletionSource<string>();
        if (_disposed)
        {
            _finish.SetException(new ObjectDisposedException(nameof(VideoRecorder)));
            return _finish.Task;
        }
        if (_startError is not null)
        {
            Complete(() => _finish.SetException(new IOException(_startError)));
            return _finish.Task;
        }
        _queue.CompleteAdding();
        var frames = FrameCount;
        var maxSeconds = Runtime.Settings.Get(MaxFinishSetting);
        WatchFinish(maxSeconds);
        Task.Run(async () =>
        {
            string? error = null;
            try
            {
                var encoded = Encoded();
                var overdue = await Task.WhenAny(encoded, _overdue.Task).ConfigureAwait(false) != encoded;
                // The writer may still be blocked on an encoder that reads nothing: ended, it is not waited for.
                if (overdue) EndEncoder();
                else await encoded.ConfigureAwait(false);
                error = overdue ? OverdueError(maxSeconds)
                    : frames == 0 ? "no frames were recorded"
                    : _writeError is { } w ? "writing the frames to the encoder failed: " + w
                    : _encoder!.ExitCode != 0 ? $"'{_program}' exited with code {_encoder.ExitCode}: {EncoderLog()}"
                    : null;
                if (error is null) Runtime.Folders.Persistent.Move(EncodedPath, OutputPath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                error = e.Message;
            }
            RemoveWork();
            // Released on the main thread as the finish completes: while the completion is queued the runtime
            // counts it as posted work, so it never looks idle in between, and nobody sees the finish first.
            Complete(() =>
            {
                _inFlight?.Dispose();
                if (_disposed)
                {
                    DeleteFile(OutputPath);
                    _finish.TrySetCanceled();
                }
                else if (error is null) _finish.TrySetResult(OutputPath);
                else _finish.TrySetException(new IOException("The video could not be written: " + error));
                _registry.Remove(this);
            });
        });
        return _finish.Task;
    }

    // The frames written and the encoder gone, its streams read to their end.
    private async Task Encoded()
    {
        await _writer!.ConfigureAwait(false);
        await _encoder!.WaitForExitAsync().ConfigureAwait(false);
    }

    private string OverdueError(double maxSeconds) =>
        $"'{_program}' did not finish the video within {Number(maxSeconds)} s after the recording stopped, and was ended; "
        + $"allow it longer with the setting {MaxFinishSetting.Key} (the environment variable {Runtime.Settings.Naming.VariableOf(MaxFinishSetting)})"
        + (EncoderLog() is { Length: > 0 } log ? ": " + log : "");

    // Polled once a frame from the stop until the finish ends: once the bound has passed in game time and on
    // the wall clock, the encoder is overdue.
    private void WatchFinish(double maxSeconds)
    {
        var stoppedAt = Runtime.Time.RealNow;
        var wall = Stopwatch.StartNew();
        Runtime.AddPendingWork(r =>
        {
            if (_finish!.Task.IsCompleted || _disposed) return true;
            if (r.Time.RealNow - stoppedAt < maxSeconds - TimeTolerance || wall.Elapsed.TotalSeconds < maxSeconds) return false;
            _overdue.TrySetResult();
            return true;
        });
    }

    // The awaiting code resumes on the main thread, inside the frame that runs posted work; the registry counts
    // the finish as under way until it has.
    private void Complete(Action complete) => Runtime.Post(() =>
    {
        complete();
        _registry.FinishEnded();
    });

    /// <summary>Stops a recording that did not finish: the encoder is ended and its partial file deleted.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _registry.Remove(this);
        var finished = _finish?.Task.IsCompletedSuccessfully ?? false;
        if (finished) return;
        if (!_queue.IsAddingCompleted) _queue.CompleteAdding();
        EndEncoder();
        // A finish under way releases the in-flight mark itself once its encoder has gone.
        if (_finish is null) _inFlight?.Dispose();
        RemoveWork();
        if (_finish is { Task.IsCompleted: false }) Complete(() => _finish.TrySetCanceled());
    }

    // The encoder and every process it started ended, and waited for a while.
    private void EndEncoder()
    {
        if (_encoder is null) return;
        try
        {
            if (!_encoder.HasExited) _encoder.Kill(entireProcessTree: true);
            _encoder.WaitForExit(EndedEncoderWaitMilliseconds);
        }
        catch (Exception e) when (e is InvalidOperationException or Win32Exception)
        {
            // It had already gone.
        }
    }

    private ProcessStartInfo EncoderStart()
    {
        var start = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        var a = start.ArgumentList;
        foreach (var arg in new[] { "-hide_banner", "-loglevel", "error", "-y", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{Width}x{Height}", "-r", Number(FrameRate), "-i", "-" })
            a.Add(arg);
        // H.264 in 4:2:0 needs even sizes: odd ones get one more row or column.
        if (Width % 2 != 0 || Height % 2 != 0)
            foreach (var arg in new[] { "-vf", "pad=ceil(iw/2)*2:ceil(ih/2)*2" }) a.Add(arg);
        foreach (var arg in new[] { "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p" }) a.Add(arg);
        if (Bitrate > 0) foreach (var arg in new[] { "-b:v", Number(Bitrate) }) a.Add(arg);
        if (KeyframeInterval > 0) foreach (var arg in new[] { "-g", Number(System.Math.Max(1, (int)MathF.Round(KeyframeInterval * FrameRate))) }) a.Add(arg);
        foreach (var arg in new[] { "-an", "-f", "mp4", HandedPath }) a.Add(arg);
        return start;
    }

    private void WriteFrames(Stream input)
    {
        foreach (var frame in _queue.GetConsumingEnumerable())
        {
            if (_writeError is not null) continue;
            try
            {
                input.Write(frame);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                _writeError = e.Message;
            }
        }
        try
        {
            input.Close();
        }
        catch (IOException)
        {
            // The encoder already closed its end; its exit code tells the rest.
        }
    }

    private void KeepEncoderLine(string? line)
    {
        if (string.IsNullOrWhiteSpace(line)) return;
        lock (_encoderLog)
        {
            _encoderLog.Enqueue(line);
            while (_encoderLog.Count > 10) _encoderLog.Dequeue();
        }
    }

    private string EncoderLog()
    {
        lock (_encoderLog) return string.Join(" | ", _encoderLog);
    }

    private static string Number(double value) => value.ToString(CultureInfo.InvariantCulture);

    private void DeleteFile(string path)
    {
        try
        {
            Runtime.Folders.Persistent.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the system to clean; never moved into place.
        }
    }

    // The encoder's folder and what it left there; what cannot be removed is told, and the next start's sweep's.
    private void RemoveWork()
    {
        if (!_workFolderMade) return;
        DeleteFile(EncodedPath);
        try
        {
            Runtime.Folders.Persistent.DeleteFolder(WorkFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The video recorder's work folder {WorkFolder} could not be removed, and is left for a later start to remove: {e.Message}");
        }
    }
}

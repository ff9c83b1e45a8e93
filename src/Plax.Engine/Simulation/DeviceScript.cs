using System.Text;
using System.Text.Unicode;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Storage;

namespace Plax.Engine.Simulation;

/// <summary>
/// A scripted device: at given frames or times, the touches, keys, mouse, gyroscope values and screen
/// orientation the phone reports. Tests build it in code; the host reads it from a JSON file
/// (<see cref="Load"/>).
/// </summary>
public sealed class DeviceScript
{
    private readonly List<DeviceScriptStep> _steps = new();
    private readonly List<DeviceScriptExpectation> _expectations = new();

    public IReadOnlyList<DeviceScriptStep> Steps => _steps;

    /// <summary>What the script's session must have reached by its end, in script order.</summary>
    public IReadOnlyList<DeviceScriptExpectation> Expectations => _expectations;

    /// <summary>Declares what the session must have reached by its end.</summary>
    public DeviceScript Expect(DeviceScriptExpectation expectation)
    {
        _expectations.Add(expectation);
        return this;
    }

    private string[] _launches = [];
    private string[]? _launchFields;

    /// <summary>
    /// The launch strings the expectations are written for; empty: written for any. The one who checks them
    /// checks a session of a launch string they are not written for against none.
    /// </summary>
    public IReadOnlyList<string> Launches => _launches;

    /// <summary>
    /// The fields of a launch string the expectations depend on, named as the one who plays the script reads
    /// them ("team", "arguments[0]"); null: they depend on the whole string.
    /// </summary>
    public IReadOnlyList<string>? LaunchFields => _launchFields;

    /// <summary>Says which launch strings, each whole, the expectations are written for (none: any).</summary>
    public DeviceScript WrittenFor(params string[] launches)
    {
        _launches = [.. launches];
        _launchFields = null;
        return this;
    }

    /// <summary>
    /// Says which launch strings the expectations are written for (none: any), and which of their
    /// <paramref name="fields"/> alone those depend on.
    /// </summary>
    public DeviceScript WrittenFor(IReadOnlyList<string> fields, params string[] launches)
    {
        _launches = [.. launches];
        _launchFields = [.. fields];
        return this;
    }

    /// <summary>
    /// Whether the expectations hold for a session of <paramref name="launch"/>: they name no launch strings,
    /// or one of <see cref="Launches"/> is <paramref name="launch"/>, whole, or (for a script naming
    /// <see cref="LaunchFields"/>) read down by <paramref name="key"/> to what those fields hold is the same
    /// as it. The one who plays the script knows the fields; without a <paramref name="key"/> the strings
    /// are matched whole.
    /// </summary>
    public bool IsWrittenFor(string launch, Func<string, string>? key = null)
    {
        if (_launches.Length == 0) return true;
        if (_launchFields is null || key is null) return _launches.Contains(launch, StringComparer.Ordinal);
        var held = key(launch);
        return _launches.Any(written => key(written) == held);
    }

    /// <summary>The names of the action kinds a step of a script file may hold ("tap", "key", ...).</summary>
    public static IReadOnlyCollection<string> Kinds => DeviceScriptReader.KindNames;

    /// <summary>The kinds of an entry of a script file's "expect" ("event", "call", ...).</summary>
    public static IReadOnlyCollection<string> ExpectationKinds => DeviceScriptReader.ExpectationKinds;

    /// <summary>Starts <paramref name="actions"/> at frame <paramref name="frame"/> of the playback (0 is its first frame).</summary>
    public DeviceScript AtFrame(int frame, params DeviceScriptAction[] actions)
    {
        if (frame < 0) throw new ArgumentOutOfRangeException(nameof(frame));
        foreach (var a in actions) _steps.Add(new DeviceScriptStep(frame, null, a));
        return this;
    }

    /// <summary>
    /// As <see cref="AtFrame"/> or <see cref="AtTime"/>, the steps marked to start while web requests are in
    /// flight (<see cref="DeviceScriptStep.DuringRequests"/>).
    /// </summary>
    public DeviceScript DuringRequests(int? frame, double? seconds, params DeviceScriptAction[] actions)
    {
        if ((frame is null) == (seconds is null)) throw new ArgumentException("needs exactly one of a frame and a time");
        if (frame < 0) throw new ArgumentOutOfRangeException(nameof(frame));
        if (seconds < 0 || (seconds is { } s && double.IsNaN(s))) throw new ArgumentOutOfRangeException(nameof(seconds));
        foreach (var a in actions) _steps.Add(new DeviceScriptStep(frame, seconds, a, DuringRequests: true));
        return this;
    }

    /// <summary>
    /// Starts <paramref name="actions"/> at the first frame at least <paramref name="seconds"/> unscaled seconds after the
    /// playback began (on the playback's own clock, which stands while a playback that waits for requests waits).
    /// </summary>
    public DeviceScript AtTime(double seconds, params DeviceScriptAction[] actions)
    {
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        foreach (var a in actions) _steps.Add(new DeviceScriptStep(null, seconds, a));
        return this;
    }

    /// <summary>
    /// Plays the script from the next frame on. With <paramref name="waitForRequests"/>, a step starts only once
    /// no web request is in flight (see <see cref="DeviceScriptPlayback.WaitsForRequests"/>), so a session plays
    /// the same however long its requests take.
    /// </summary>
    public DeviceScriptPlayback Play(Runtime runtime, bool waitForRequests = false)
    {
        var playback = new DeviceScriptPlayback(runtime, this, waitForRequests);
        runtime.Service<InputDevices>().AddFeed(playback.PlayFrame);
        return playback;
    }

    /// <summary>
    /// Reads a script from its JSON text; <paramref name="source"/> names it in errors. Outside a debug build
    /// (<paramref name="debugBuild"/> false) a "debugOption" step is refused: there is no debug console.
    /// <paramref name="launchCheck"/> checks its "launches" (none: any non-empty text is taken).
    /// </summary>
    internal static DeviceScript Parse(string json, string source = "device script", bool debugBuild = true, DeviceScriptLaunchCheck? launchCheck = null) =>
        DeviceScriptReader.Read(Encoding.UTF8.GetBytes(json), source, debugBuild, launchCheck);

    /// <summary>Setting: the largest device script file, in bytes.</summary>
    public static readonly WholeSetting MaxFileBytesSetting = new("ScriptMaxFileBytes", 16L * 1024 * 1024);

    /// <summary>
    /// Reads a script from a JSON file of at most <see cref="MaxFileBytesSetting"/>'s default (see
    /// <see cref="Load(string, bool, long, DeviceScriptLaunchCheck)"/>).
    /// </summary>
    /// <exception cref="DeviceScriptException">The file is missing, not a regular file, too large or not a valid script.</exception>
    public static DeviceScript Load(string path, bool debugBuild = true, DeviceScriptLaunchCheck? launchCheck = null) =>
        Load(path, debugBuild, MaxFileBytesSetting.Fallback, launchCheck);

    /// <summary>
    /// Reads a script from a JSON file of at most <paramref name="maxBytes"/> (see <see cref="Parse"/> for
    /// <paramref name="debugBuild"/>), reached through links; a FIFO or device is refused without being waited on.
    /// Its "launches" are checked by <paramref name="launchCheck"/> (none: any non-empty text is taken).
    /// </summary>
    /// <exception cref="DeviceScriptException">The file is missing, not a regular file, too large or not a valid script.</exception>
    public static DeviceScript Load(string path, bool debugBuild, long maxBytes, DeviceScriptLaunchCheck? launchCheck = null)
    {
        byte[] bytes;
        try
        {
            bytes = OutsideFile.ReadAllBytes(path, maxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DeviceScriptException($"{path}: cannot be read: {DataRoot.SystemReason(e) ?? e.Message}");
        }
        return DeviceScriptReader.Read(Utf8Text(bytes), path, debugBuild, launchCheck);
    }

    // The file's text as UTF-8, read as a text file is: a UTF-8 byte order mark dropped, a UTF-16 or
    // UTF-32 one obeyed, a malformed byte sequence taken as U+FFFD. Only those rare files are decoded
    // and encoded again; any other is read where it lies.
    private static ReadOnlyMemory<byte> Utf8Text(byte[] bytes)
    {
        ReadOnlyMemory<byte> text = bytes is [0xEF, 0xBB, 0xBF, ..] ? bytes.AsMemory(3) : bytes;
        if (bytes is not ([0xFE, 0xFF, ..] or [0xFF, 0xFE, ..] or [0, 0, 0xFE, 0xFF, ..]) && Utf8.IsValid(text.Span)) return text;
        using var decoder = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return Encoding.UTF8.GetBytes(decoder.ReadToEnd());
    }
}

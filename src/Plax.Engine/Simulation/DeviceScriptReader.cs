using System.Numerics;
using System.Text.Json;
using Plax.Engine.Core;
using Plax.Engine.Input;
using Plax.Engine.Rendering;
using Plax.Engine.Storage;

namespace Plax.Engine.Simulation;

/// <summary>
/// Reads the JSON form of a device script: <c>{"steps": [{"frame": 0, "tap": {...}}, {"time": 1.5, "key": "Escape"}]}</c>.
/// Each step has "frame" or "time" and one or more actions named by kind; a new kind of device event
/// is one more entry in <see cref="Kinds"/>. An optional "expect" lists what the session must reach by its end
/// (<see cref="ExpectationKinds"/>), and an optional "launches" the launch strings those are written for (each
/// whole, or the fields of them those depend on), checked by the one who plays the script.
/// Every error names the source and the place in the script.
/// </summary>
internal static partial class DeviceScriptReader
{
    private static readonly Dictionary<string, Func<JsonElement, string, DeviceScriptAction>> Kinds = new(StringComparer.Ordinal)
    {
        ["touches"] = ReadTouches,
        ["tap"] = ReadTap,
        ["drag"] = ReadDrag,
        ["pinch"] = ReadPinch,
        ["key"] = (e, path) => new DeviceScriptKey(Enum<Key>(e, path), DeviceScriptKey.Motion.Press),
        ["keyDown"] = (e, path) => new DeviceScriptKey(Enum<Key>(e, path), DeviceScriptKey.Motion.Down),
        ["keyUp"] = (e, path) => new DeviceScriptKey(Enum<Key>(e, path), DeviceScriptKey.Motion.Up),
        ["mouse"] = ReadMouse,
        ["gyroscope"] = ReadGyroscope,
        ["orientation"] = (e, path) => new DeviceScriptOrientation(Enum<ScreenOrientation>(e, path)),
        ["pose"] = ReadPose,
        ["walk"] = ReadWalk,
        ["session"] = ReadSession,
        ["planeAdded"] = ReadPlaneAdded,
        ["planeUpdated"] = ReadPlaneUpdated,
        ["planeRemoved"] = (e, path) => DeviceScriptPlane.Removed(Text(e, path)),
        ["image"] = ReadImage,
        ["permission"] = ReadPermission,
        [DebugOptionKind] = (e, path) => new DeviceScriptDebugOption(Text(e, path)),
    };

    private const string DebugOptionKind = "debugOption";

    // A step's mark: it starts at its time even while web requests are in flight.
    private const string DuringRequestsMember = "duringRequests";

    /// <summary>The names of the action kinds a step may hold.</summary>
    public static IReadOnlyCollection<string> KindNames => Kinds.Keys;

    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Reads a script from its UTF-8 text; outside a debug build (<paramref name="debugBuild"/> false) a
    /// debug-console step is refused, as there is no console.
    /// </summary>
    /// <remarks>
    /// The text is read once, in place: only one step at a time is held as a document. Faults are told in
    /// the order a whole-document read would find them: the first JSON syntax error anywhere, then the
    /// script not an object, its first unknown member, a missing "steps", then the first fault in the last
    /// "steps" given (the one that counts), then the first in the last "expect" given, then in the last "launches".
    /// </remarks>
    public static DeviceScript Read(ReadOnlyMemory<byte> utf8, string source, bool debugBuild = true, DeviceScriptLaunchCheck? launchCheck = null)
    {
        var reader = new Utf8JsonReader(utf8.Span, Options);
        Fault? fault;
        DeviceScript? script = null;
        try
        {
            reader.Read();
            if (reader.TokenType == JsonTokenType.StartObject)
            {
                fault = ReadScript(utf8, ref reader, debugBuild, launchCheck, out script);
            }
            else
            {
                fault = new Fault(Error("script", "must be an object"), reader.TokenStartIndex);
                reader.Skip();
            }
            // Anything but comments and white space after the script is a syntax error.
            reader.Read();
        }
        catch (JsonException e)
        {
            throw new DeviceScriptException(JsonFileFault.Syntax(source, utf8.Span, e));
        }
        catch (InvalidOperationException e)
        {
            // A name or text escaping half of a UTF-16 surrogate pair.
            throw new DeviceScriptException(JsonFileFault.At(source, utf8.Span, reader.TokenStartIndex, $"not valid JSON: {e.Message}"));
        }
        if (fault is { } f) throw new DeviceScriptException(JsonFileFault.At(source, utf8.Span, f.Offset, f.Error.Message));
        return script!;
    }

    // A fault of the script and the byte it is told at: a step's fault where the step begins.
    private readonly record struct Fault(DeviceScriptException Error, long Offset);

    // The reader stands on the script's opening brace and is left on its closing one.
    private static Fault? ReadScript(ReadOnlyMemory<byte> utf8, ref Utf8JsonReader reader, bool debugBuild, DeviceScriptLaunchCheck? launchCheck, out DeviceScript? script)
    {
        script = null;
        var start = reader.TokenStartIndex;
        Fault? unknown = null;
        Fault? stepsFault = null;
        Fault? expectFault = null;
        var expectations = new List<DeviceScriptExpectation>();
        Fault? launchesFault = null;
        var launches = new List<string>();
        List<string>? launchFields = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals(LaunchesMember))
            {
                reader.Read();
                launches.Clear();
                launchFields = null;
                launchesFault = ReadLaunches(ref reader, launchCheck, launches, ref launchFields);
                reader.Skip();
                continue;
            }
            if (reader.ValueTextEquals(ExpectMember))
            {
                reader.Read();
                expectations.Clear();
                expectFault = reader.TokenType == JsonTokenType.StartArray
                    ? ReadExpectations(utf8, ref reader, expectations)
                    : new Fault(Error("script.expect", "must be a list"), reader.TokenStartIndex);
                reader.Skip();
                continue;
            }
            if (!reader.ValueTextEquals("steps"u8))
            {
                var name = reader.GetString()!;
                unknown ??= new Fault(Error($"script.{name}", $"unknown member;{DidYouMean(name, ScriptMembers)} expected one of {string.Join(", ", ScriptMembers)}"), reader.TokenStartIndex);
                reader.Read();
                reader.Skip();
                continue;
            }
            reader.Read();
            script = new DeviceScript();
            stepsFault = reader.TokenType == JsonTokenType.StartArray
                ? ReadSteps(utf8, ref reader, script, debugBuild)
                : new Fault(Error("script.steps", "must be a list"), reader.TokenStartIndex);
            reader.Skip();
        }
        foreach (var expectation in expectations) script?.Expect(expectation);
        if (launchFields is null) script?.WrittenFor([.. launches]);
        else script?.WrittenFor(launchFields, [.. launches]);
        return unknown ?? (script is null ? new Fault(Error("script", "needs \"steps\""), start) : stepsFault ?? expectFault ?? launchesFault);
    }

    private static ReadOnlySpan<byte> LaunchesMember => "launches"u8;

    // The members a script may have.
    private static readonly string[] ScriptMembers = ["steps", "expect", "launches"];

    // The launch strings the script's expectations are written for: a list of them, each matched whole, or
    // {"fields": [...], "written": [...]}, the fields of those its expectations depend on. The reader stands
    // on the member's value and is left on its closing bracket or brace, or on the value when it is neither.
    private static Fault? ReadLaunches(ref Utf8JsonReader reader, DeviceScriptLaunchCheck? check, List<string> into, ref List<string>? fields)
    {
        if (reader.TokenType == JsonTokenType.StartArray) return ReadTexts(ref reader, "script.launches", "launch string", check?.Launch, into);
        if (reader.TokenType != JsonTokenType.StartObject) return new Fault(Error("script.launches", "must be a list of launch strings or an object of \"fields\" and \"written\""), reader.TokenStartIndex);
        var start = reader.TokenStartIndex;
        Fault? unknown = null;
        Fault? fieldsFault = null;
        Fault? writtenFault = null;
        var written = false;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            var at = reader.TokenStartIndex;
            reader.Read();
            if (name == FieldsMember)
            {
                fields = [];
                fieldsFault = reader.TokenType == JsonTokenType.StartArray
                    ? ReadTexts(ref reader, $"script.launches.{FieldsMember}", "field name", check?.Field, fields)
                    : new Fault(Error($"script.launches.{FieldsMember}", "must be a list of field names"), reader.TokenStartIndex);
            }
            else if (name == WrittenMember)
            {
                written = true;
                into.Clear();
                writtenFault = reader.TokenType == JsonTokenType.StartArray
                    ? ReadTexts(ref reader, $"script.launches.{WrittenMember}", "launch string", check?.Launch, into)
                    : new Fault(Error($"script.launches.{WrittenMember}", "must be a list of launch strings"), reader.TokenStartIndex);
            }
            else
            {
                unknown ??= new Fault(Error($"script.launches.{name}", $"unknown member;{DidYouMean(name, LaunchesMembers)} expected one of {string.Join(", ", LaunchesMembers)}"), at);
            }
            reader.Skip();
        }
        if (unknown is not null) return unknown;
        if (fields is null || !written) return new Fault(Error("script.launches", $"needs \"{(fields is null ? FieldsMember : WrittenMember)}\""), start);
        return fieldsFault ?? writtenFault;
    }

    private const string FieldsMember = "fields";

    private const string WrittenMember = "written";

    // The members of "launches" given as an object.
    private static readonly string[] LaunchesMembers = [FieldsMember, WrittenMember];

    // A list of non-empty texts at path, each a "what" that check (none: any) takes. The reader stands
    // on the list's opening bracket and is left on its closing one.
    private static Fault? ReadTexts(ref Utf8JsonReader reader, string path, string what, Func<string, string?>? check, List<string> into)
    {
        Fault? fault = null;
        for (var i = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; i++)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var text = reader.GetString()!;
                into.Add(text);
                if ((text.Length == 0 ? "must not be empty" : check?.Invoke(text)) is { } refused) fault ??= new Fault(Error($"{path}[{i}]", refused), reader.TokenStartIndex);
                continue;
            }
            fault ??= new Fault(Error($"{path}[{i}]", $"must be a {what}"), reader.TokenStartIndex);
            reader.Skip();
        }
        return fault;
    }

    private static Fault? ReadSteps(ReadOnlyMemory<byte> utf8, ref Utf8JsonReader reader, DeviceScript script, bool debugBuild)
    {
        for (var i = 0; reader.Read() && reader.TokenType != JsonTokenType.EndArray; i++)
        {
            // The step's own text, checked by the skip, becomes a document of pooled arrays over it.
            var start = (int)reader.TokenStartIndex;
            reader.Skip();
            using var step = JsonDocument.Parse(utf8[start..(int)reader.BytesConsumed], DocumentOptions);
            try
            {
                ReadStep(script, step.RootElement, $"steps[{i}]", debugBuild);
            }
            catch (DeviceScriptException e)
            {
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) reader.Skip();
                return new Fault(e, start);
            }
        }
        return null;
    }

    private static void ReadStep(DeviceScript script, JsonElement step, string path, bool debugBuild)
    {
        if (step.ValueKind != JsonValueKind.Object) throw Error(path, "must be an object");
        var hasFrame = step.TryGetProperty("frame", out var frame);
        var hasTime = step.TryGetProperty("time", out var time);
        if (hasFrame == hasTime) throw Error(path, "needs exactly one of \"frame\" and \"time\"");
        var duringRequests = false;
        if (step.TryGetProperty(DuringRequestsMember, out var during))
        {
            if (during.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error($"{path}.{DuringRequestsMember}", "must be true or false");
            duringRequests = during.GetBoolean();
        }
        var actions = new List<DeviceScriptAction>();
        foreach (var member in step.EnumerateObject())
        {
            if (member.Name is "frame" or "time" or DuringRequestsMember) continue;
            if (!Kinds.TryGetValue(member.Name, out var read))
                throw Error($"{path}.{member.Name}", $"unknown kind;{DidYouMean(member.Name, Kinds.Keys)} known kinds: {string.Join(", ", Kinds.Keys)}");
            if (member.Name == DebugOptionKind && !debugBuild) throw Error($"{path}.{member.Name}", "needs a debug build (--debug-build)");
            actions.Add(read(member.Value, $"{path}.{member.Name}"));
        }
        if (actions.Count == 0) throw Error(path, "has no action");
        if (duringRequests)
            script.DuringRequests(hasFrame ? Int(frame, $"{path}.frame", min: 0) : null, hasFrame ? null : Number(time, $"{path}.time", min: 0), actions.ToArray());
        else if (hasFrame) script.AtFrame(Int(frame, $"{path}.frame", min: 0), actions.ToArray());
        else script.AtTime(Number(time, $"{path}.time", min: 0), actions.ToArray());
    }

    private static DeviceScriptAction ReadTouches(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Error(path, "must be a list of touches");
        var touches = new List<Touch>();
        var i = 0;
        foreach (var t in e.EnumerateArray())
        {
            var at = $"{path}[{i++}]";
            Members(t, at, "finger", "phase", "at");
            touches.Add(new Touch(
                Int(Member(t, "finger", at), $"{at}.finger"),
                Vector(Member(t, "at", at), $"{at}.at"),
                Enum<TouchPhase>(Member(t, "phase", at), $"{at}.phase")));
        }
        return new DeviceScriptTouches(touches.ToArray());
    }

    private static DeviceScriptAction ReadTap(JsonElement e, string path)
    {
        Members(e, path, "finger", "at", "frames");
        return new DeviceScriptTap(
            OptionalInt(e, "finger", path, 0),
            Vector(Member(e, "at", path), $"{path}.at"),
            OptionalInt(e, "frames", path, 1, min: 1));
    }

    private static DeviceScriptAction ReadDrag(JsonElement e, string path)
    {
        Members(e, path, "finger", "from", "to", "frames");
        return new DeviceScriptDrag(
            OptionalInt(e, "finger", path, 0),
            Vector(Member(e, "from", path), $"{path}.from"),
            Vector(Member(e, "to", path), $"{path}.to"),
            Int(Member(e, "frames", path), $"{path}.frames", min: 1));
    }

    private static DeviceScriptAction ReadPinch(JsonElement e, string path)
    {
        Members(e, path, "fingers", "center", "from", "to", "frames");
        var fingers = Member(e, "fingers", path, JsonValueKind.Array);
        if (fingers.GetArrayLength() != 2) throw Error($"{path}.fingers", "must name two fingers");
        return new DeviceScriptPinch(
            Int(fingers[0], $"{path}.fingers[0]"),
            Int(fingers[1], $"{path}.fingers[1]"),
            Vector(Member(e, "center", path), $"{path}.center"),
            (float)Number(Member(e, "from", path), $"{path}.from", min: 0),
            (float)Number(Member(e, "to", path), $"{path}.to", min: 0),
            Int(Member(e, "frames", path), $"{path}.frames", min: 1));
    }

    private static DeviceScriptAction ReadMouse(JsonElement e, string path)
    {
        Members(e, path, "at", "press", "release");
        MouseButton? Button(string name) =>
            e.TryGetProperty(name, out var b) ? Enum<MouseButton>(b, $"{path}.{name}") : null;
        return new DeviceScriptMouse(Vector(Member(e, "at", path), $"{path}.at"), Button("press"), Button("release"));
    }

    private static DeviceScriptAction ReadGyroscope(JsonElement e, string path)
    {
        Members(e, path, "present", "attitude", "roll", "rotationRate");
        bool? present = null;
        if (e.TryGetProperty("present", out var p))
        {
            if (p.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error($"{path}.present", "must be true or false");
            present = p.GetBoolean();
        }
        var hasAttitude = e.TryGetProperty("attitude", out var a);
        var hasRoll = e.TryGetProperty("roll", out var roll);
        if (hasAttitude && hasRoll) throw Error(path, "takes \"attitude\" or \"roll\", not both");
        Quaternion? attitude = null;
        if (hasAttitude)
        {
            var q = Numbers(a, $"{path}.attitude", 4);
            attitude = Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3]));
        }
        else if (hasRoll)
        {
            attitude = Gyroscope.UprightAttitude((float)Number(roll, $"{path}.roll"));
        }
        Vector3? rate = null;
        if (e.TryGetProperty("rotationRate", out var r))
        {
            var v = Numbers(r, $"{path}.rotationRate", 3);
            rate = new Vector3(v[0], v[1], v[2]);
        }
        if (present is null && attitude is null && rate is null) throw Error(path, "reports nothing");
        return new DeviceScriptGyroscope(present, attitude, rate);
    }

    // ---- values

    private static void Members(JsonElement e, string path, params string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(path, "must be an object");
        foreach (var m in e.EnumerateObject())
            if (Array.IndexOf(allowed, m.Name) < 0)
                throw Error($"{path}.{m.Name}", $"unknown member;{DidYouMean(m.Name, allowed)} expected one of {string.Join(", ", allowed)}");
    }

    // " did you mean NAME?" for the known name nearest to a misspelt one, else "".
    private static string DidYouMean(string name, IEnumerable<string> known) =>
        NearestName.Of(name, known) is { } meant ? $" did you mean {meant}?" : "";

    private static JsonElement Member(JsonElement e, string name, string path, JsonValueKind? kind = null)
    {
        if (!e.TryGetProperty(name, out var value)) throw Error(path, $"needs \"{name}\"");
        if (kind is { } k && value.ValueKind != k) throw Error($"{path}.{name}", $"must be {(k == JsonValueKind.Array ? "a list" : k.ToString().ToLowerInvariant())}");
        return value;
    }

    private static double Number(JsonElement e, string path, double min = double.NegativeInfinity)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || !double.IsFinite(v)) throw Error(path, "must be a number");
        if (v < min) throw Error(path, $"must be at least {min}");
        return v;
    }

    private static int Int(JsonElement e, string path, int min = int.MinValue)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v))
            throw Error(path, e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var d) && System.Math.Floor(d) == d
                ? $"is out of range ({int.MinValue} to {int.MaxValue})"
                : "must be a whole number");
        if (v < min) throw Error(path, $"must be at least {min}");
        return v;
    }

    private static int OptionalInt(JsonElement e, string name, string path, int fallback, int min = int.MinValue) =>
        e.TryGetProperty(name, out var v) ? Int(v, $"{path}.{name}", min) : fallback;

    private static float[] Numbers(JsonElement e, string path, int count)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw Error(path, $"must be a list of {count} numbers");
        var result = new float[count];
        for (var i = 0; i < count; i++) result[i] = (float)Number(e[i], $"{path}[{i}]");
        return result;
    }

    private static Vector2 Vector(JsonElement e, string path)
    {
        var v = Numbers(e, path, 2);
        return new Vector2(v[0], v[1]);
    }

    private static T Enum<T>(JsonElement e, string path) where T : struct, System.Enum
    {
        if (e.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(e.GetString(), ignoreCase: true, out var value)
            && System.Enum.IsDefined(value) && !int.TryParse(e.GetString(), out _))
            return value;
        throw Error(path, $"must be one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    private static DeviceScriptException Error(string path, string problem) => new($"{path} {problem}");
}

using System.Globalization;
using System.Text.Json;
using Plax.Engine.Core;

namespace Plax.Engine.Analytics;

/// <summary>
/// The mobile analytics SDK's stand-in: an asynchronous start-up check that completes on a worker
/// thread, session settings, and events with typed parameters. Each event is collected and written as
/// one JSON line to <see cref="EventsFileName"/> in the persistent data folder (the record, in
/// <c>AnalyticsSdk.Record.cs</c>).
/// </summary>
public sealed partial class AnalyticsSdk : IDisposable
{
    /// <summary>The predefined user property for the sign-up method.</summary>
    public const string SignUpMethodProperty = "sign_up_method";

    public const string EventsFileName = "analytics-events.jsonl";

    private readonly Runtime _runtime;
    private readonly object _lock = new();
    private readonly List<AnalyticsEvent> _events = new();
    private readonly Dictionary<string, string> _userProperties = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _disposed = new();
    private TaskCompletionSource _gate = Open();

    public AnalyticsSdk(Runtime runtime)
    {
        _runtime = runtime;
        EventsFile = Path.Combine(runtime.Folders.PersistentDataPath, EventsFileName);
        DefaultApp = new AnalyticsApp("[DEFAULT]");
    }

    /// <summary>The status the start-up check reports (the device decides; default available).</summary>
    public AnalyticsDependencyStatus StartUpStatus { get; set; } = AnalyticsDependencyStatus.Available;

    /// <summary>When set, logging an event throws, as a failing SDK does.</summary>
    public bool FailLogging { get; set; }

    /// <summary>The file the events are written to, one JSON object a line.</summary>
    internal string EventsFile { get; }

    public AnalyticsApp DefaultApp { get; }

    public bool CollectionEnabled { get; private set; } = true;

    /// <summary>Null until set.</summary>
    public TimeSpan? MinimumSessionDuration { get; private set; }

    /// <summary>Null until set.</summary>
    public TimeSpan? SessionTimeout { get; private set; }

    /// <summary>Raised on the logging thread for each event collected.</summary>
    internal event Action<AnalyticsEvent>? EventLogged;

    /// <summary>The events collected so far, in order.</summary>
    public IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (_lock) return _events.ToArray(); }
    }

    public IReadOnlyDictionary<string, string> UserProperties
    {
        get { lock (_lock) return new Dictionary<string, string>(_userProperties); }
    }

    /// <summary>Holds every start-up check, begun or to come, until <see cref="ReleaseStartUp"/>.</summary>
    public void HoldStartUp()
    {
        lock (_lock)
            if (_gate.Task.IsCompleted) _gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public void ReleaseStartUp()
    {
        lock (_lock) _gate.TrySetResult();
    }

    /// <summary>
    /// Checks the SDK's dependencies on a worker thread; the task completes there with
    /// <see cref="StartUpStatus"/> (cancelled when the runtime goes away first).
    /// </summary>
    public Task<AnalyticsDependencyStatus> CheckDependenciesAsync()
    {
        Task gate;
        lock (_lock) gate = _gate.Task;
        var inFlight = _runtime.BeginOutsideOperation();
        var token = _disposed.Token;
        return Task.Run(async () =>
        {
            try
            {
                await gate.WaitAsync(token).ConfigureAwait(false);
                return StartUpStatus;
            }
            finally
            {
                inFlight.Dispose();
            }
        }, token);
    }

    public void SetCollectionEnabled(bool enabled)
    {
        lock (_lock) CollectionEnabled = enabled;
    }

    public void SetUserProperty(string name, string value)
    {
        lock (_lock) _userProperties[name] = value;
    }

    public void SetMinimumSessionDuration(TimeSpan duration)
    {
        lock (_lock) MinimumSessionDuration = duration;
    }

    public void SetSessionTimeout(TimeSpan timeout)
    {
        lock (_lock) SessionTimeout = timeout;
    }

    /// <summary>Logs an event without a parameter list.</summary>
    public void LogEvent(string name) => Collect(new AnalyticsEvent(name, null));

    /// <summary>Logs an event with its parameters, in order.</summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) =>
        Collect(new AnalyticsEvent(name, parameters.ToArray()));

    private void Collect(AnalyticsEvent e)
    {
        if (FailLogging) throw new InvalidOperationException($"{nameof(AnalyticsSdk)}: the SDK failed to log '{e.Name}'");
        lock (_lock)
        {
            if (!CollectionEnabled) return;
            _events.Add(e);
            Record(ToJsonLine(e));
        }
        EventLogged?.Invoke(e);
    }

    private byte[] ToJsonLine(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", e.Name);
            json.WriteNumber("frame", _runtime.Time.FrameCount);
            if (e.Parameters is not null)
            {
                json.WriteStartArray("parameters");
                foreach (var p in e.Parameters)
                {
                    json.WriteStartObject();
                    json.WriteString("name", p.Name);
                    json.WriteString("type", p.Kind.ToString().ToLowerInvariant());
                    switch (p.Kind)
                    {
                        case AnalyticsParameterKind.Text: json.WriteString("value", p.Text); break;
                        case AnalyticsParameterKind.Long: json.WriteNumber("value", p.Long); break;
                        case AnalyticsParameterKind.Double when double.IsFinite(p.Double): json.WriteNumber("value", p.Double); break;
                        default: json.WriteString("value", p.Double.ToString(CultureInfo.InvariantCulture)); break;
                    }
                    json.WriteEndObject();
                }
                json.WriteEndArray();
            }
            json.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    public void Dispose()
    {
        _disposed.Cancel();
    }

    private static TaskCompletionSource Open()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        gate.SetResult();
        return gate;
    }
}

using Plax.Engine.Analytics;
using Plax.Engine.Core;

namespace Plax.Shell;

/// <summary>
/// The module's one gateway to the analytics SDK: starts it, applies the session settings and logs
/// named events with typed parameters. Events raised before the SDK reported itself ready are
/// dropped, and a failure inside the SDK never reaches the caller.
/// </summary>
public partial class AnalyticsManager : Behaviour
{
    private static AnalyticsManager? _instance;

    // Written once by the start-up continuation on a worker thread; its presence means ready.
    private volatile AnalyticsApp? app;

    private AnalyticsSdk? _sdk;

    /// <summary>The cached service object; searched again once the cached object is gone.</summary>
    public static AnalyticsManager? Instance
    {
        get
        {
            if (Component.IsMissing(_instance)) _instance = Runtime.Current?.FindFirst<AnalyticsManager>();
            return _instance;
        }
    }

    protected override void OnStart()
    {
        var sdk = _sdk = Runtime.Analytics;
        sdk.CheckDependenciesAsync().ContinueWith(check =>
        {
            if (check.IsCanceled) return;
            if (check.IsFaulted)
            {
                Log.Error(string.Format("Could not resolve all Kestrune dependencies: {0}", check.Exception!.GetBaseException().Message));
                return;
            }
            var status = check.Result;
            if (status != AnalyticsDependencyStatus.Available)
            {
                Log.Error(string.Format("Could not resolve all Kestrune dependencies: {0}", status));
                return;
            }
            app = sdk.DefaultApp;
            Log.Message("Started Kestrune");
            Log.Message("Enabling data collection.");
            sdk.SetCollectionEnabled(true);
            Log.Message("Set user properties.");
            sdk.SetUserProperty(AnalyticsSdk.SignUpMethodProperty, "Google");
            sdk.SetMinimumSessionDuration(TimeSpan.FromSeconds(10));
            sdk.SetSessionTimeout(TimeSpan.FromMinutes(30));
        }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>Logs an event with its parameters in order, or without a parameter list when absent; dropped until ready.</summary>
    public void RegisterAnalytics(string eventName, IReadOnlyList<AnalyticsParameter>? parameters)
    {
        if (app is null || _sdk is null) return;
        try
        {
            if (parameters is null) _sdk.LogEvent(eventName);
            else _sdk.LogEvent(eventName, parameters);
        }
        catch (Exception)
        {
            Log.Message("Error sending analytics");
        }
    }

    public void RegisterAnalytics(string eventName) => RegisterAnalytics(eventName, null);

    /// <summary>Whether the SDK's start-up check succeeded.</summary>
    public bool IsKestruneAvailable() => app is not null;
}

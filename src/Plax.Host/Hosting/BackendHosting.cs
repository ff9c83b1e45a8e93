using Microsoft.Data.Sqlite;
using Plax.DevServer.Backend;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Engine.Web;
using Plax.Host.DataFolder;
using Plax.Services.Backend;

namespace Plax.Host.Hosting;

/// <summary>
/// The game backend of one host run: the development backend on a free loopback port with its scores in
/// the data folder, or another backend given by its address. Points the module's backend address
/// settings at it for this run.
/// </summary>
internal sealed class BackendHosting : IDisposable
{
    private readonly GameBackendServer? _server;
    private readonly Runtime _runtime;
    private readonly string _baseUrl;
    // Another backend's calls: "METHOD url", its action read from the form the module sent, then its outcome once the request ended.
    private readonly List<(string Request, string? Action, string? Outcome)> _sent = new();

    private BackendHosting(Runtime runtime, GameBackendServer? server, string baseUrl)
    {
        _runtime = runtime;
        _server = server;
        _baseUrl = baseUrl;
        if (server is null) runtime.Web.RequestSent += Watch;
    }

    /// <summary>
    /// The backend calls so far, in order, each followed by what it got (" -> HTTP 200, success true",
    /// " -> HTTP 500", " -> no reply"): the bodies the development backend decoded with what it answered,
    /// or the requests the module sent to another backend with what they received.
    /// </summary>
    public IReadOnlyList<string> Calls
    {
        get
        {
            if (_server is not null) return _server.Requests.Select(r => $"{r.Body} -> {r.Outcome}").ToArray();
            lock (_sent) return _sent.Select(s => $"{s.Request} -> {s.Outcome ?? BackendRequest.OutcomeOf(null, null)}").ToArray();
        }
    }

    /// <summary>The action of each backend call so far, in order ("update_score"; null for a call whose body names none).</summary>
    public IReadOnlyList<string?> Actions
    {
        get
        {
            if (_server is not null) return _server.Requests.Select(r => r.Action).ToArray();
            lock (_sent) return _sent.Select(s => s.Action).ToArray();
        }
    }

    // The action of a call sent as the module sends one: a form whose "data" is its JSON body in Base64.
    private static string? ActionOf(WebRequest request)
    {
        var data = (request.FormBody ?? "").Split('&').Select(f => f.Split('=', 2)).FirstOrDefault(f => f.Length == 2 && f[0] == "data")?[1];
        if (data is null) return null;
        try
        {
            return BackendRequest.ActionOf(System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(Uri.UnescapeDataString(data))));
        }
        catch (FormatException)
        {
            return null;
        }
    }

    // Notes a request to the other backend and, when it ends, what it received: the same outcome the
    // development backend notes for its answers, read from the status and body the module got.
    private void Watch(WebRequest request)
    {
        if (!request.Url.Contains(_baseUrl, StringComparison.Ordinal)) return;
        int index;
        lock (_sent)
        {
            _sent.Add((request.Method + " " + request.Url, ActionOf(request), null));
            index = _sent.Count - 1;
        }
        request.Completed += _ =>
        {
            var outcome = request.ResponseCode > 0
                ? BackendRequest.OutcomeOf((int)request.ResponseCode, BackendRequest.SuccessOf(request.Text))
                : BackendRequest.OutcomeOf(null, null);
            lock (_sent) _sent[index] = _sent[index] with { Outcome = outcome };
        };
    }

    /// <summary>
    /// Serves the development backend, or uses the backend at <paramref name="backendUrl"/> when one is given:
    /// the server started on another thread with the keys of <paramref name="settings"/> and its scores in
    /// <paramref name="dataFolder"/> (no runtime is needed yet). The start is finished on the main thread,
    /// which waits for it, logs, and points the runtime's settings at it (a scores file in the data folder
    /// that is damaged, of another shape, or cannot be opened or written: a <see cref="HostException"/>); a
    /// run that fails before abandons it, which stops the server.
    /// </summary>
    public static HostingStart<BackendHosting> Begin(Settings settings, DataRoot dataFolder, string? backendUrl = null)
    {
        if (backendUrl is not null)
        {
            return new HostingStart<BackendHosting>(runtime =>
            {
                runtime.Settings.Set(ServerManager.UrlSetting, backendUrl);
                runtime.Settings.Set(Plax_ServerManager.DevUrlSetting, backendUrl);
                Log.Message("Using the game backend at " + backendUrl);
                return new BackendHosting(runtime, null, backendUrl);
            }, () => { });
        }
        // SQLite opens the file, and later its journal, by path: beneath the data folder's real path, which no
        // other user can change up to the root (checked as the folder was opened, and again before the open).
        var database = Path.Combine(dataFolder.Path, DataFolderEntries.DatabaseFile);
        var options = new GameBackendOptions(settings.Get(ServerManager.PublicKeySetting), settings.Get(ServerManager.PrivateKeySetting))
        {
            DatabasePath = Path.Combine(dataFolder.RealPath, DataFolderEntries.DatabaseFile),
        };
        var starting = Task.Run(() =>
        {
            BeforeOpen?.Invoke(database);
            CheckDatabase(dataFolder, database);
            return GameBackendServer.StartAsync(options);
        });
        return new HostingStart<BackendHosting>(runtime =>
        {
            GameBackendServer server;
            try
            {
                server = starting.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                var advice = e switch
                {
                    BackendDatabaseException unusable => unusable.Advice,
                    SqliteException sqlite => BackendDatabaseException.Of(sqlite, e.Message).Advice,
                    _ => null,
                };
                if (advice is null) throw;
                throw new HostException($"the development game backend's scores file {database} cannot be used ({e.Message}); {advice}");
            }
            // The module logs a failed call as a message only; a fault of the host's own backend is an error.
            server.CallFailed += (call, e) => Log.Error($"The development game backend failed on {call}: {e.GetType().Name}: {e.Message}");
            runtime.Settings.Set(ServerManager.UrlSetting, server.BaseUrl);
            runtime.Settings.Set(Plax_ServerManager.DevUrlSetting, server.BaseUrl);
            Log.Message("Serving the development game backend at " + server.BaseUrl);
            return new BackendHosting(runtime, server, server.BaseUrl);
        }, () => Abandon(starting));
    }

    private static readonly AsyncLocal<Action<string>?> BeforeOpenHook = new();

    /// <summary>
    /// Called with the scores file's path after the data folder's check at start, before the look just before
    /// its open; a test moves the data folder there. Set for the calling flow alone, as every fault hook is.
    /// </summary>
    internal static Action<string>? BeforeOpen
    {
        get => BeforeOpenHook.Value;
        set => BeforeOpenHook.Value = value;
    }

    // The scores file, looked at through the data folder held open, which must still lie at the real path
    // SQLite is handed: a regular file of its own or none, since SQLite would follow a link and write through
    // it, or wait on a FIFO.
    private static void CheckDatabase(DataRoot folder, string database)
    {
        HostDataFolder.CheckTrusted(folder, fresh: false);
        DataFolderEntries.ExpectOwnFile(folder, database);
    }

    private static void Abandon(Task<GameBackendServer> starting)
    {
        try
        {
            starting.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // A start that failed has no server to stop; the run's own failure is the one to report.
        }
    }

    public void Dispose()
    {
        _runtime.Web.RequestSent -= Watch;
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

using BenchmarkDotNet.Attributes;
using Plax.Content;
using Plax.DevServer.Backend;
using Plax.DevServer.Bucket;
using Plax.Engine.Core;
using Plax.Engine.Simulation;
using Plax.Engine.Storage;
using Plax.Services.Backend;
using Plax.Services.Content;

namespace Plax.Benchmarks;

/// <summary>
/// One experience as the host runs it, in process: the sample bucket and the development game backend on
/// 127.0.0.1, the launch string in the intent extra, the host's default device script played to its end
/// without its last step (the back tap), game time paced to the wall clock only while outside work is in flight.
/// </summary>
public sealed class ExperienceRun : IDisposable
{
    public const float FrameTime = 1f / 30f;

    private readonly TemporaryBucketFolder _bucketFolder = new();
    private readonly PrivateTemporaryFolder _dataFolder = new();
    private readonly ContentBucketServer _bucket;
    private readonly GameBackendServer _backend;

    public ExperienceRun(string launchString, int seed = 7)
    {
        Runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _dataFolder.Folder, Seed = seed, LogWriter = TextWriter.Null });
        Runtime.Host.SetExtra("arguments", launchString);
        PlaxModule.Install(Runtime);
        ContentPacker.Pack(ContentPacker.SampleFolder, _bucketFolder.Path);
        _bucket = ContentBucketServer.StartAsync(_bucketFolder.OpenFiles()).GetAwaiter().GetResult();
        Runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, _bucket.BaseUrl);
        var settings = Runtime.Settings;
        _backend = DevelopmentBackend.StartAsync(settings, Path.Combine(_dataFolder.Path, "dev-backend.db")).GetAwaiter().GetResult();
        settings.Set(ServerManager.UrlSetting, _backend.BaseUrl);
        settings.Set(Plax_ServerManager.DevUrlSetting, _backend.BaseUrl);

        var scene = launchString.Split('*')[0];
        var full = DeviceScript.Load(Path.Combine(AppContext.BaseDirectory, "scripts", scene + ".json"));
        var script = new DeviceScript();
        foreach (var step in full.Steps.Take(full.Steps.Count - 1))
        {
            if (step.Frame is { } frame) script.AtFrame(frame, step.Action);
            else script.AtTime(step.Time!.Value, step.Action);
        }
        var playback = script.Play(Runtime);
        if (Runtime.Scenes.LoadAsync(PlaxModule.BootScene) is null) throw new InvalidOperationException("The boot scene did not load.");
        for (var i = 0; i < 30 * 120 && !playback.IsFinished; i++) Frame();
        if (!playback.IsFinished) throw new InvalidOperationException($"The script of {scene} did not end in two minutes.");
        if (Runtime.Logs.Errors.Count > 0) throw new InvalidOperationException($"{scene} logged an error: {Runtime.Logs.Errors[0]}");
    }

    public Runtime Runtime { get; }

    /// <summary>One frame; while outside work is in flight, game time waits for the wall clock.</summary>
    public void Frame()
    {
        var inFlight = Runtime.HasOutsideWorkInFlight;
        Runtime.Step(FrameTime);
        if (inFlight || Runtime.HasOutsideWorkInFlight) Thread.Sleep(TimeSpan.FromSeconds(FrameTime));
    }

    /// <summary>Runs frames until nothing from outside is in flight, then <paramref name="frames"/> more.</summary>
    public void Settle(int frames)
    {
        for (var i = 0; i < 30 * 60 && Runtime.HasOutsideWorkInFlight; i++) Frame();
        for (var i = 0; i < frames; i++) Runtime.Step(FrameTime);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        _backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _bucket.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _bucketFolder.Dispose();
        _dataFolder.Dispose();
    }
}

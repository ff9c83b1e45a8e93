using BenchmarkDotNet.Attributes;
using Plax.Content;
using Plax.DevServer.Bucket;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Scenes;
using Plax.Services.Content;

namespace Plax.Benchmarks;

/// <summary>
/// Frames of the debug chooser scene, run headless once its content is up to date (the sample bucket
/// served on 127.0.0.1). The mean is the time of one frame: frames per second is its inverse.
/// </summary>
[MemoryDiagnoser]
public class ChooserFrameBenchmarks
{
    private const int Frames = 300;

    private TemporaryBucketFolder _bucketFolder = null!;
    private PrivateTemporaryFolder _dataFolder = null!;
    private ContentBucketServer _server = null!;
    private Runtime _runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        _bucketFolder = new TemporaryBucketFolder();
        _dataFolder = new PrivateTemporaryFolder();
        _runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _dataFolder.Folder });
        PlaxModule.Install(_runtime);
        ContentPacker.Pack(ContentPacker.SampleFolder, _bucketFolder.Path, durable: false);
        _server = ContentBucketServer.StartAsync(_bucketFolder.OpenFiles()).GetAwaiter().GetResult();
        _runtime.Settings.Set(Plax_BundleLoader.BucketBaseUrlSetting, _server.BaseUrl);
        _runtime.Scenes.LoadNow(SceneChooserDefinition.Name);
        _runtime.Until(() => Plax_BundleLoader.Instance!.DownloadOptraneDatasetAndJsonComplete, "the chooser scene did not finish its content download", maxFrames: int.MaxValue);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _bucketFolder.Dispose();
        _dataFolder.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void ChooserFrame()
    {
        for (var i = 0; i < Frames; i++) _runtime.Step(1f / 30f);
    }
}

using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Plax.Startup;

namespace Plax.Benchmarks;

/// <summary>
/// The built host's start to its first frame (the boot scene's load line) against a bare hello world's
/// whole run, both built in Release and started from the repository root. Each operation is one
/// process; the host's run after its first frame is waited for outside the measured time. See
/// bench/Plax.Startup for the medians of a longer series, the two programs in turn.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 25, invocationCount: 1)]
public class StartupBenchmarks
{
    private string _root = "";
    private string _host = "";
    private string _hello = "";
    private string _data = "";
    private Process? _running;

    [GlobalSetup]
    public void Setup()
    {
        _root = StartupMeasure.RepositoryRoot();
        _host = StartupMeasure.Build(_root, "src/Plax.Host", "Plax.Host", Console.Error) ?? throw new InvalidOperationException("the host did not build");
        _hello = StartupMeasure.Build(_root, "bench/HelloWorld", "HelloWorld", Console.Error) ?? throw new InvalidOperationException("the hello world did not build");
        _data = StartupMeasure.NewDataFolder();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    [Benchmark(Baseline = true)]
    public int HelloWorld() => Timed.Start(_root, _hello, [], null).ExitCode;

    [Benchmark]
    public void HostToFirstFrame()
    {
        var start = new ProcessStartInfo(_host, [StartupMeasure.LaunchString, "--seconds", "0.1", "--data", _data])
        {
            WorkingDirectory = _root,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        _running = Process.Start(start)!;
        _running.ErrorDataReceived += (_, _) => { };
        _running.BeginErrorReadLine();
        while (_running.StandardOutput.ReadLine() is { } line)
            if (line.StartsWith(StartupMeasure.FirstFrameLine, StringComparison.Ordinal)) return;
        throw new InvalidOperationException("the host did not reach its first frame");
    }

    [IterationCleanup(Target = nameof(HostToFirstFrame))]
    public void FinishHost()
    {
        if (_running is null) return;
        _running.StandardOutput.ReadToEnd();
        _running.WaitForExit();
        var code = _running.ExitCode;
        _running.Dispose();
        _running = null;
        if (code != 0) throw new InvalidOperationException($"the host exited with {code}");
    }
}

using System.Diagnostics;
using System.Threading.Channels;

namespace Plax.EndToEnd.Tests.TestSupport;

/// <summary>The built host program running as a child process, as the phone (or a user at a terminal) starts it.</summary>
internal sealed class HostProcess : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly List<string> _output = new();
    private readonly List<string> _error = new();
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();

    private HostProcess(Process process) => _process = process;

    public int Id => _process.Id;

    /// <summary>Starts the host in <paramref name="workingDirectory"/> (none: the test's output folder).</summary>
    public static HostProcess Start(string? workingDirectory, params string[] args) => StartAs(new HostLaunch(workingDirectory), args);

    /// <summary>Starts the host as <paramref name="launch"/> says: under another command, with other environment variables.</summary>
    public static HostProcess StartAs(HostLaunch launch, params string[] args)
    {
        var apphost = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Plax.Host.exe" : "Plax.Host");
        string[] program = File.Exists(apphost) ? [apphost] : ["dotnet", Path.Combine(AppContext.BaseDirectory, "Plax.Host.dll")];
        string[] command = [.. launch.Before ?? [], .. program, .. args];
        var start = new ProcessStartInfo(command[0]);
        foreach (var a in command.Skip(1)) start.ArgumentList.Add(a);
        foreach (var (name, value) in launch.Environment ?? new Dictionary<string, string?>())
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = launch.WorkingDirectory ?? AppContext.BaseDirectory;
        var host = new HostProcess(new Process { StartInfo = start });
        host._process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (host._output) host._output.Add(e.Data);
            host._lines.Writer.TryWrite(e.Data);
        };
        host._process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (host._error) host._error.Add(e.Data);
        };
        host._process.Start();
        host._process.BeginOutputReadLine();
        host._process.BeginErrorReadLine();
        return host;
    }

    /// <summary>Runs the host to its end; its exit code, standard output and standard error.</summary>
    public static (int Code, string Output, string Error) Run(string? workingDirectory, params string[] args)
    {
        using var host = Start(workingDirectory, args);
        return host.WaitForExit();
    }

    /// <summary>Runs the host as <paramref name="launch"/> says to its end; its exit code, standard output and standard error.</summary>
    public static (int Code, string Output, string Error) RunAs(HostLaunch launch, params string[] args)
    {
        using var host = StartAs(launch, args);
        return host.WaitForExit();
    }

    /// <summary>Reads standard output until a line contains <paramref name="text"/>.</summary>
    public async Task WaitForLineAsync(string text)
    {
        using var limit = new CancellationTokenSource(Limit);
        try
        {
            while (!(await _lines.Reader.ReadAsync(limit.Token)).Contains(text, StringComparison.Ordinal))
            {
            }
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"the host never printed \"{text}\":\n{Output}");
        }
    }

    /// <summary>Sends a signal ("INT", "TERM") with the system's kill command, <paramref name="times"/> times in a row.</summary>
    public void Signal(string name, int times = 1)
    {
        var start = new ProcessStartInfo("kill") { ArgumentList = { "-" + name } };
        for (var i = 0; i < times; i++) start.ArgumentList.Add(Id.ToString());
        using var kill = Process.Start(start)!;
        if (!kill.WaitForExit(Limit))
        {
            kill.Kill();
            Assert.Fail($"kill -{name} did not finish in time");
        }
        Assert.Equal(0, kill.ExitCode);
    }

    public (int Code, string Output, string Error) WaitForExit()
    {
        if (!_process.WaitForExit(Limit))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"the host did not finish in time:\n{Output}");
        }
        // Lets the output events of the last lines arrive.
        _process.WaitForExit();
        return (_process.ExitCode, Output, Text(_error));
    }

    private string Output => Text(_output);

    private static string Text(List<string> lines)
    {
        lock (lines) return string.Join("\n", lines) + (lines.Count > 0 ? "\n" : "");
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}

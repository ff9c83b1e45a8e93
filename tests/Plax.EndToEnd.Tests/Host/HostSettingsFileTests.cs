/*
 * Puts something unreadable where the host looks for its settings, runs the host inside the test
 * process, and checks that it ends with one error line, no normal output and no data folder.
 */
using System.Runtime.Versioning;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host;

namespace Plax.EndToEnd.Tests.Host;

/// <summary>The settings file is read by the outside reader: a FIFO, a device or a file past the bound stops the host at once with 1.</summary>
// FIFOs and devices are the Unix ones.
[UnsupportedOSPlatform("windows")]
public sealed class HostSettingsFileTests : IDisposable
{
    private readonly TemporaryDataFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private string SettingsFile => Path.Combine(_folder.Path, Settings.FileName);

    [Theory]
    [InlineData("FIFO", "is a FIFO, not a file")]
    [InlineData("link to /dev/zero", "is a character device, not a file")]
    [InlineData("too large", $"is larger than 1048576 bytes")]
    public void A_settings_file_that_is_a_FIFO_a_device_or_too_large_stops_the_host_with_1_and_one_line(string made, string fault)
    {
        switch (made)
        {
            case "FIFO": SpecialFiles.MakeFifo(SettingsFile); break;
            case "link to /dev/zero": File.CreateSymbolicLink(SettingsFile, "/dev/zero"); break;
            // The digits alone fill the bound of 1048576 bytes, and the 19 characters of JSON
            // around them take the file past it. The JSON is well formed, so size is the only
            // thing to refuse.
            default: File.WriteAllText(SettingsFile, "{\"ContentSalt\": \"" + new string('1', (int)Settings.MaxFileBytes) + "\"}"); break;
        }
        var data = Path.Combine(_folder.Path, "data");
        var (options, problem) = HostOptions.Parse(["SceneChooser*en_US*velkora", "--seconds", "1", "--data", data]);
        Assert.Null(problem);
        var output = new StringWriter();
        var errors = new StringWriter();

        // Opening a FIFO for reading blocks until a writer comes, so the run goes through a guard
        // against hanging, which gets the path only in the FIFO case.
        var code = SpecialFiles.WithoutHanging(() => new HostRun(options!, output, errors) { SettingsFile = SettingsFile }.Run(), "reading the settings", made == "FIFO" ? SettingsFile : null);

        Assert.Equal((1, $"plax host: the settings file {SettingsFile} cannot be read: {Settings.FileName} {fault}\n"), (code, errors.ToString()));
        Assert.Equal("", output.ToString());
        // The settings are refused before the data folder is made.
        Assert.False(Directory.Exists(data));
    }
}

using System.Globalization;

namespace Plax.Host;

/// <summary>The host's command line.</summary>
internal sealed class HostOptions
{
    public string LaunchString { get; private set; } = "";
    public bool HasLaunchString { get; private set; }
    public float Seconds { get; private set; } = 20f;
    public string DataFolder { get; private set; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Plax");
    public bool DebugBuild { get; private set; }
    public bool Editor { get; private set; }
    public string? ScriptFile { get; private set; }
    public string? BucketUrl { get; private set; }

    /// <summary>Another game backend (a staging server) in place of the development one served by the host.</summary>
    public string? BackendUrl { get; private set; }
    public int? Seed { get; private set; }

    /// <summary>Parses the arguments; returns an error text for a malformed command line.</summary>
    public static (HostOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var a = args[i];
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            try
            {
                switch (a)
                {
                    case "--seconds":
                        o.Seconds = float.Parse(Next(), CultureInfo.InvariantCulture);
                        break;
                    case "--data":
                        o.DataFolder = Path.GetFullPath(Next());
                        break;
                    case "--debug-build":
                        o.DebugBuild = true;
                        break;
                    case "--editor":
                        o.Editor = true;
                        break;
                    case "--script":
                        o.ScriptFile = Path.GetFullPath(Next());
                        break;
                    case "--seed":
                        o.Seed = int.Parse(Next(), CultureInfo.InvariantCulture);
                        break;
                    case "--bucket":
                        o.BucketUrl = Next();
                        break;
                    case "--backend":
                        o.BackendUrl = Next();
                        break;
                    default:
                        if (a.StartsWith("--", StringComparison.Ordinal)) return (null, $"unknown option {a}");
                        if (o.HasLaunchString) return (null, $"a second launch string: {a}");
                        o.LaunchString = a;
                        o.HasLaunchString = true;
                        break;
                }
            }
            catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
            {
                return (null, e.Message);
            }
        }
        return (o, null);
    }
}

using Plax.Content;
using Plax.Engine.Core;
using Plax.Engine.Storage;
using Plax.Host.Output;

namespace Plax.Host.Tools;

/// <summary>
/// Tools for content authors: "pack --out DIR" builds a bucket folder from the sample content (replacing
/// an earlier pack there whole), and
/// "inspect FILE" prints the pruned content JSON of an encrypted content file (or of a plain JSON one).
/// </summary>
internal static partial class ContentTools
{
    /// <summary>The commands, in the order --help and the usage list them, each with its handler.</summary>
    public static readonly IReadOnlyList<ContentToolCommand> Commands =
    [
        new("pack", [new("--out", "DIR", "the bucket folder to write", (a, v) => a.Target = v)], null,
            "write the bucket built from samples/content into DIR",
            (_, a) => $"an extra argument: {a} (the folder goes after --out)", "no bucket folder: give it with --out DIR", RunPack),
        new("inspect", [], "FILE", "print a content file's JSON, hidden entries removed",
            InspectedFile, "no file: give the content file to read", RunInspect),
    ];

    /// <summary>The command <paramref name="args"/> begins with, or null when it is none of <see cref="Commands"/>.</summary>
    private static ContentToolCommand? CommandOf(IReadOnlyList<string> args) => args.Count > 0 ? Commands.FirstOrDefault(c => c.Name == args[0]) : null;

    public static bool IsToolCommand(IReadOnlyList<string> args) => CommandOf(args) is not null;

    /// <summary>"usage: Plax.Host pack --out DIR".</summary>
    public static string PackUsage => Commands[0].Usage;

    /// <summary>"usage: Plax.Host inspect FILE".</summary>
    public static string InspectUsage => Commands[1].Usage;

    /// <summary>
    /// Runs a tool command in <paramref name="places"/>; 0 on success (and for its --help), 1 when the work
    /// failed, 2 for a malformed command line, told first and followed by the usage.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, HostPlaces places)
    {
        var command = CommandOf(args) ?? throw new InvalidOperationException($"{nameof(Run)} needs a tool command: {nameof(IsToolCommand)} tells one");
        var guarded = HostOutput.Guarding(output, error);
        var (target, help, problem) = command.Read(args);
        if (help)
        {
            guarded.Printing = "the usage";
            guarded.WriteLine(command.Usage);
            return HostExitCode.Success;
        }
        if (problem is not null)
        {
            error.WriteLine($"{command.Name}: {problem}");
            error.WriteLine(command.Usage);
            return HostExitCode.Usage;
        }
        var path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(target!));
        return command.Work(new ContentToolCall(target!, path, guarded, error, places));
    }

    // A folder the pack cannot replace whole is refused as a data folder is, before any work; its parent is
    // held open for the pack, which makes and replaces the folder beneath it.
    private static int RunPack(ContentToolCall call)
    {
        using var parent = OpenParent(call.Path, out var unusable);
        if ((unusable ?? BucketFolderRefusal(parent!, call.Path)) is { } refusal)
        {
            call.Error.WriteLine($"pack: {refusal}");
            return HostExitCode.Failure;
        }
        call.Output.Printing = $"the bucket is in {call.Path}; its file list";
        return WithRuntime(call, "pack", needsContentKeys: true, _ => Pack(parent!, call.Path, call.Places, call.Output, call.Error));
    }

    // Tools read the settings, checked as a run checks them (a pack needs the content's keys; inspect
    // asks for them only of an encrypted file), and run module code through a runtime of their own, which
    // is handed the same settings as the work.
    private static int WithRuntime(ContentToolCall call, string what, bool needsContentKeys, Action<Settings> work)
    {
        var (file, error) = (call.Places.SettingsFile, call.Error);
        Settings settings;
        try
        {
            settings = HostSettingsCheck.Read(() => Settings.Load(file, PlaxSettings.Naming), file);
            foreach (var warning in HostSettingsCheck.Warnings(settings)) error.WriteLine($"{what}: warning: {warning}");
            if (HostSettingsCheck.Refusal(settings, file, servesBackend: false, needsContentKeys) is { } refusal) throw new HostException(refusal);
        }
        catch (HostException e)
        {
            error.WriteLine($"{what}: {e.Message}");
            return HostExitCode.Failure;
        }
        PrivateTemporaryFolder? data = null;
        try
        {
            // The runtime's data folder is made privately, or refused, as the fallback pack's is, and handed held open.
            data = new PrivateTemporaryFolder();
            using var runtime = new Runtime(new RuntimeOptions { PersistentFolder = data.Folder, Settings = settings });
            work(settings);
            return HostExitCode.Success;
        }
        catch (Exception e) when (ContentPacker.IsPackError(e))
        {
            error.WriteLine($"{what}: {e.Message}");
            return HostExitCode.Failure;
        }
        finally
        {
            RemoveTold(data, what, error);
        }
    }

    // The runtime's folder removed; what it leaves under its claim's name is told.
    private static void RemoveTold(PrivateTemporaryFolder? data, string what, TextWriter error)
    {
        using (data)
            if (data?.Remove() is { } left)
                error.WriteLine($"{what}: warning: the tool's own temporary folder could not be removed whole: {left}; "
                    + $"a --fresh run takes it up again once it is left {TemporaryFiles.ClaimedAge.TotalMinutes:0} minutes");
    }
}

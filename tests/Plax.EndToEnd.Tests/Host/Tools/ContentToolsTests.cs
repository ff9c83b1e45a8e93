/*
 * Tests the pack and inspect tools from their command lines down to the folders they leave, and
 * the hosting of the packed sample bucket. Run hands arguments straight to ContentTools, while
 * HostEntry.Run takes a whole host command line, as the tests of malformed commands need. Failures
 * are brought about through two static hooks, NativeCalls.Swapped for refused system calls and
 * ContentTools.BeforeSwap for an interrupted pack; the tests that use them set them back to null
 * in a finally block, or later tests in the process would fail too. The pack tests compare folder
 * listings before and after, so a leftover or a lost file shows as well as a wrong message.
 */
using Plax.Content;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Native;
using Plax.Engine.Storage;
using Plax.EndToEnd.Tests.TestSupport;
using Plax.Host;
using Plax.Host.Hosting;
using Plax.Host.Tools;
using Plax.Services.Content;

namespace Plax.EndToEnd.Tests.Host.Tools;

public class ContentToolsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case starts with an empty folder;
    /// the tests that list its whole contents rely on that.
    /// </summary>
    private readonly PrivateTemporaryFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Uses the places of this process, the default settings file among them; tests that need other
    /// settings call ContentTools.Run themselves.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ContentTools.Run(args, output, error, HostPlaces.OfThisProcess());
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Pack_writes_the_sample_bucket_and_inspect_prints_its_pruned_content_json()
    {
        var (code, output, error) = Run("pack", "--out", _folder.Path);
        Assert.Equal((0, ""), (code, error));
        // On success pack prints the path of each file it wrote, one to a line, and nothing else.
        var written = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(Path.Combine(_folder.Path, "bundles_Dev/Shared/plax_data"), written);
        Assert.All(written, f => Assert.True(File.Exists(f), f));

        (code, output, error) = Run("inspect", Path.Combine(_folder.Path, "bundles_v2/Shared/plax_data"));
        Assert.Equal((0, ""), (code, error));
        var json = JNode.Parse(output);
        Assert.Equal(1, json["dataset_version"].AsInt);
        // The player ids and the absence of the retro kit below pin what pruning leaves of the
        // sample; a change to the sample's content has to be followed here.
        Assert.Equal(new[] { 1, 7, 9 }, json["teams"]["velkora"]["real_size"].Children.Select(p => p["id"].AsInt));
        Assert.DoesNotContain("kit_velkora_retro", output);
        // The line break and two spaces show that the JSON is printed indented, not on one line.
        Assert.Contains("\n  \"teams\": {", output);
    }

    // Each tool with a settings file that is missing, not JSON or without the content's pass phrase: one
    // line naming the file or the key, exit 1, and no pack; inspect of a plain description needs no keys.
    [Theory]
    [InlineData("pack", null, "pack: the settings file SETTINGS does not exist")]
    [InlineData("pack", "{\"ContentSalt\": ", "pack: SETTINGS:1:17: not valid JSON: ")]
    [InlineData("inspect", "{\"ContentSalt\": ", "inspect PLAIN: SETTINGS:1:17: not valid JSON: ")]
    [InlineData("pack", "{\"ContentSalt\": \"1234\"}", "pack: the setting ContentPassPhrase has no value: set it in SETTINGS or in the environment variable PLAX_CONTENTPASSPHRASE")]
    [InlineData("pack", "{\"ContentPassPhrase\": \"p\", \"ContentSalt\": \"1234\", \"MaxImageSide\": \"big\"}", "pack: the setting MaxImageSide (from SETTINGS) is 'big', which cannot be used")]
    public void A_tool_refuses_settings_it_cannot_use_with_one_line_and_1(string tool, string? settings, string expected)
    {
        var file = Path.Combine(_folder.Path, PlaxSettings.Naming.FileName);
        // A null text leaves the file unwritten, which is the case of the missing settings file.
        if (settings is not null) File.WriteAllText(file, settings);
        var plain = Path.Combine(_folder.Path, "plax_data.json");
        File.WriteAllText(plain, "{\"dataset_version\": 1}");
        var bucket = Path.Combine(_folder.Path, "bucket");
        var output = new StringWriter();
        var error = new StringWriter();

        var code = ContentTools.Run(tool == "pack" ? ["pack", "--out", bucket] : ["inspect", plain], output, error, HostPlaces.OfThisProcess() with { SettingsFile = file });

        Assert.Equal((1, ""), (code, output.ToString()));
        // Only the start is compared, since the JSON parser's own words follow. The position 1:17
        // is the end of the cut-off text: its 16 characters leave column 17 as the first with
        // nothing in it.
        Assert.StartsWith(expected.Replace("SETTINGS", file).Replace("PLAIN", plain), error.ToString());
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The settings are refused before pack makes its bucket folder, so a failed run leaves
        // nothing to clean up.
        Assert.False(Directory.Exists(bucket));
    }

    [Fact]
    public void Inspect_reads_a_plain_description_without_the_contents_keys()
    {
        var file = Path.Combine(_folder.Path, PlaxSettings.Naming.FileName);
        // An empty object is a valid settings file that sets no key, so the run gets past the
        // settings and shows that the keys are asked for only when something must be decrypted.
        File.WriteAllText(file, "{}");
        var plain = Path.Combine(_folder.Path, "plax_data.json");
        File.WriteAllText(plain, "{\"dataset_version\": 1}");
        var output = new StringWriter();
        var error = new StringWriter();

        var code = ContentTools.Run(["inspect", plain], output, error, HostPlaces.OfThisProcess() with { SettingsFile = file });

        Assert.Equal((0, ""), (code, error.ToString()));
        Assert.Equal(1, JNode.Parse(output.ToString())["dataset_version"].AsInt);
    }

    [Fact]
    public void A_tool_warns_of_a_misspelt_key_in_one_line_and_does_its_work()
    {
        var file = Path.Combine(_folder.Path, PlaxSettings.Naming.FileName);
        // Two letters are swapped on purpose. The key counts as unknown, not as the salt, and the
        // description is plain, so the run can still succeed.
        File.WriteAllText(file, "{\"ContentSlat\": \"1234\"}");
        var plain = Path.Combine(_folder.Path, "plax_data.json");
        File.WriteAllText(plain, "{\"dataset_version\": 1}");
        var output = new StringWriter();
        var error = new StringWriter();

        var code = ContentTools.Run(["inspect", plain], output, error, HostPlaces.OfThisProcess() with { SettingsFile = file });

        // The warning goes to standard error and leaves the exit code at 0, so standard output
        // stays pure JSON for whoever reads it.
        Assert.Equal((0, $"inspect {plain}: warning: the key ContentSlat in {file} is not a setting of this host: did you mean ContentSalt?\n"), (code, error.ToString()));
        Assert.Equal(1, JNode.Parse(output.ToString())["dataset_version"].AsInt);
    }

    [Fact]
    public void A_tool_whose_own_temporary_folder_is_not_removed_whole_says_what_is_left_and_does_its_work()
    {
        var plain = Path.Combine(_folder.Path, "plax_data.json");
        File.WriteAllText(plain, "{\"dataset_version\": 1}");
        // The tool's folder, emptied, refused its removal.
        RefusedRemovals.Where((name, flags) => flags == NativeCalls.AtRemoveFolder && TemporaryFiles.IsClaimOf(name, PrivateTemporaryFolder.Name.Is));
        // Declared outside the try so that the refusal is lifted before anything is asserted.
        int code;
        string output, error;
        try
        {
            (code, output, error) = Run("inspect", plain);
        }
        finally
        {
            NativeCalls.Swapped = null;
        }

        // The folder's name is not known beforehand, so it is taken from the warning. Without a
        // match the group is empty, and the clean-up below then deletes nothing.
        var left = System.Text.RegularExpressions.Regex.Match(error, "whole: (.*?) is left").Groups[1].Value;
        try
        {
            Assert.Equal(0, code);
            Assert.Equal(1, JNode.Parse(output)["dataset_version"].AsInt);
            // GetTempPath ends in a separator and GetDirectoryName drops it, hence the slash
            // added.
            Assert.Equal(Path.GetTempPath(), Path.GetDirectoryName(left) + "/");
            Assert.Equal($"inspect {plain}: warning: the tool's own temporary folder could not be removed whole: {left} is left: {left} cannot be removed: Permission denied; "
                + "a --fresh run takes it up again once it is left 60 minutes\n", error);
        }
        finally
        {
            // The leftover lies in the system's temporary folder, out of reach of this class's
            // Dispose, so the test removes it itself, even when an assertion failed.
            if (left.Length > 0) Directory.Delete(left, recursive: true);
        }
    }

    /// <summary>
    /// A file inspect cannot turn into a description ends with exit code 1 and nothing on standard
    /// output, and the message starts with the file's path. JSON that is cut off counts as such a
    /// file: no part of it is printed.
    /// </summary>
    [Theory]
    [InlineData("<xml/>", "The cipherText input parameter is not base64 encoded")]
    [InlineData("QUJDREVGR0hJSktMTU5PUA==", "")]
    [InlineData("", "the file is empty, not an encrypted content file")]
    [InlineData("PK\u0003\u0004 a bundle's first bytes", "the file is a zip archive (a bundle), not an encrypted content file")]
    [InlineData("QUJDREVGR0hJSktMTU5PUA==", "not an encrypted content file, or one encrypted with other settings")]
    [InlineData("{\"teams\": ", "")]
    public void Inspect_reports_a_file_it_cannot_decrypt_with_a_non_zero_exit_code(string content, string message)
    {
        var file = Path.Combine(_folder.Path, "content");
        File.WriteAllText(file, content);
        var (code, output, error) = Run("inspect", file);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.StartsWith("inspect " + file + ": ", error);
        Assert.Contains(message, error);
    }

    /// <summary>
    /// The first string of a row is the expected problem, the rest is the command line. A value
    /// missing after --out, left out after the equals sign or replaced by another option is the
    /// same problem.
    /// </summary>
    [Theory]
    [InlineData("inspect: no file: give the content file to read", "inspect")]
    [InlineData("inspect: no file: give the content file to read, not an empty text", "inspect", "")]
    [InlineData("inspect: an extra argument: b (inspect reads one file)", "inspect", "a", "b")]
    [InlineData("pack: no bucket folder: give it with --out DIR", "pack")]
    [InlineData("pack: --out needs a value (DIR)", "pack", "--out")]
    [InlineData("pack: --out needs a value (DIR)", "pack", "--out=")]
    [InlineData("pack: --out needs a value (DIR)", "pack", "--out", "--out")]
    [InlineData("pack: --out is given twice: give it once", "pack", "--out", "a", "--out=b")]
    [InlineData("pack: an extra argument: DIR (the folder goes after --out)", "pack", "DIR")]
    [InlineData("pack: an extra argument: b (the folder goes after --out)", "pack", "--out", "a", "b")]
    [InlineData("pack: unknown option --in", "pack", "--in=a")]
    [InlineData("inspect: unknown option --out", "inspect", "--out=a")]
    [InlineData("pack: --help takes no value", "pack", "--help=a")]
    public void A_malformed_tool_command_says_what_is_wrong_then_prints_the_usage(string problem, params string[] args)
    {
        var (code, output, error) = HostEntry.Run(args);

        // Exit code 2 marks a command that could not be understood, against 1 for one that was
        // understood but failed.
        Assert.Equal((2, ""), (code, output));
        var usage = args[0] == "pack" ? ContentTools.PackUsage : ContentTools.InspectUsage;
        Assert.Equal($"{problem}\n{usage}\n", error);
    }

    [Theory]
    [InlineData("pack", "--help")]
    [InlineData("pack", "-h")]
    [InlineData("pack", "--out", "x", "-h")]
    [InlineData("inspect", "--help")]
    [InlineData("inspect", "-h")]
    public void A_tool_asked_for_help_prints_its_usage_and_exits_0(params string[] args)
    {
        // Watch also hands back the run, which must be null: asking a tool for help starts no
        // session.
        var (code, output, error, run) = HostEntry.Watch(args);

        Assert.Equal((0, ""), (code, error));
        Assert.Equal((args[0] == "pack" ? ContentTools.PackUsage : ContentTools.InspectUsage) + "\n", output);
        Assert.Null(run);
        // The row with --out x asks for help after naming a folder; help wins, and no such folder
        // appears in the current directory.
        Assert.False(Directory.Exists("x"));
    }

    // The system refuses the tool's file: the line names it once, with the system's words, and no name of the tool's own.
    [Theory]
    [InlineData("pack --out OUT", "pack: the bucket folder OUT cannot be made: Permission denied\n")]
    [InlineData("pack --out OUT/sub", "pack: the bucket folder OUT/sub cannot be made: its parent OUT cannot be opened: Permission denied\n")]
    [InlineData("inspect SAMPLE", "inspect SAMPLE: cannot be read: Permission denied\n")]
    public void A_file_the_system_refuses_a_tool_is_one_line_in_its_words(string commandLine, string line)
    {
        var folder = Path.Combine(_folder.Path, "out");
        var sample = Path.Combine(ContentPacker.SampleFolder, ContentPacker.DescriptionSource);
        // Only opening the two exact paths and making a folder whose name starts with .out. are
        // refused; other calls go on to the system. The first row thus fails on a working folder
        // of the tool's own, whose name the expected line must not show.
        NativeCalls.Swapped = NativeCalls.System with
        {
            Open = (path, flags, mode) => path == sample || path == folder ? NativeCalls.Fail(NativeError.AccessDenied) : NativeCalls.System.Open(path, flags, mode),
            MakeFolderAt = (at, name, mode) => name.StartsWith(".out.", StringComparison.Ordinal) ? NativeCalls.Fail(NativeError.AccessDenied) : NativeCalls.System.MakeFolderAt(at, name, mode),
        };
        try
        {
            // The parent has to exist for the second row, so that the refusal to open it is the
            // fault and not its absence.
            if (commandLine.EndsWith("/sub", StringComparison.Ordinal)) Directory.CreateDirectory(folder);
            string Filled(string text) => text.Replace("OUT", folder, StringComparison.Ordinal).Replace("SAMPLE", sample, StringComparison.Ordinal);

            // The command is split at spaces after the paths are filled in, so this works only
            // while neither path holds a space.
            var (code, output, error) = HostEntry.Run(Filled(commandLine).Split(' '));

            Assert.Equal((1, "", Filled(line)), (code, output, error));
        }
        finally
        {
            NativeCalls.Swapped = null;
        }
    }

    [Theory]
    [InlineData("afile", "is a file, not a folder")]
    [InlineData("absent/out", "cannot be made: its parent")]
    [InlineData("notes", "holds more than a pack (notes.txt): give a new or empty folder, or one holding only an earlier pack's bundles_v2/ and bundles_Dev/")]
    [InlineData("stray", "holds more than a pack (bundles_v2)")]
    [InlineData("link", "is a link")]
    public void Pack_into_a_folder_it_cannot_replace_whole_is_refused_and_leaves_it_as_it_was(string target, string reason)
    {
        // All the shapes are built for every case, and only the target differs. That lets the
        // listing also show whether a refused pack touched a neighbour.
        var root = _folder.Path;
        File.WriteAllText(Path.Combine(root, "afile"), "kept");
        // A genuine pack folder stands beside the note, so one foreign entry is enough to have the
        // whole folder refused.
        Directory.CreateDirectory(Path.Combine(root, "notes", "bundles_v2"));
        File.WriteAllText(Path.Combine(root, "notes", "notes.txt"), "kept");
        // A file in the place of a pack's folder is not a pack.
        Directory.CreateDirectory(Path.Combine(root, "stray"));
        File.WriteAllText(Path.Combine(root, "stray", "bundles_v2"), "kept");
        Directory.CreateDirectory(Path.Combine(root, "elsewhere"));
        // The link leads to an empty folder, which would be accepted under its own path; it is
        // refused for being a link.
        Directory.CreateSymbolicLink(Path.Combine(root, "link"), Path.Combine(root, "elsewhere"));
        var before = Listing(root);
        var folder = Path.Combine(root, target);

        var (code, output, error) = HostEntry.Run("pack", "--out", folder);

        Assert.Equal((1, ""), (code, output));
        Assert.StartsWith($"pack: the bucket folder {folder} {reason}", error);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Besides the kept files, this shows that no working folder of the tool was left in the
        // root.
        Assert.Equal(before, Listing(root));
    }

    // Every entry under the folder, with the text of each file.
    private static List<string> Listing(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Order(StringComparer.Ordinal)
            .Select(e => Path.GetRelativePath(root, e) + (File.Exists(e) ? "=" + File.ReadAllText(e) : ""))
            .ToList();

    [Theory]
    [InlineData("new")]
    [InlineData("empty")]
    [InlineData("earlier")]
    public void Pack_into_a_new_or_empty_folder_or_an_earlier_pack_leaves_exactly_the_new_pack(string target)
    {
        var folder = Path.Combine(_folder.Path, "out");
        if (target == "empty") Directory.CreateDirectory(folder);
        if (target == "earlier")
        {
            // The first pack uses --out with a separate value and the one under test the form with
            // an equals sign, so both ways of giving the folder are run.
            Assert.Equal(0, HostEntry.Run("pack", "--out", folder).Code);
            // A bundle of an earlier layout, no longer packed.
            File.WriteAllText(Path.Combine(folder, "bundles_v2", "Android", "stale_bundle"), "stale");
            // An empty folder does not show in a list of files, so it is looked for separately
            // among the directories below.
            Directory.CreateDirectory(Path.Combine(folder, "bundles_Dev", "Old"));
        }

        var (code, output, error) = HostEntry.Run("pack", $"--out={folder}");

        Assert.Equal((0, ""), (code, error));
        var written = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal);
        // The printed list must match the files on disk exactly: a stale bundle that survived
        // would be an extra entry.
        Assert.Equal(written.Order(StringComparer.Ordinal), files);
        Assert.Equal(["bundles_Dev", "bundles_v2"], Directory.EnumerateDirectories(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.DoesNotContain(Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories), d => d.EndsWith("Old", StringComparison.Ordinal));
        // Nothing left beside it.
        Assert.Equal(["out"], Directory.EnumerateFileSystemEntries(_folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void A_pack_interrupted_before_its_swap_leaves_the_earlier_pack_intact()
    {
        var folder = Path.Combine(_folder.Path, "out");
        Assert.Equal(0, HostEntry.Run("pack", "--out", folder).Code);
        // Two packs of the same sample could not be told apart, so this file is marked to show
        // which of them is in place.
        File.WriteAllText(Path.Combine(folder, "bundles_v2", "Shared", "plax_data"), "earlier");
        var before = Listing(folder);

        // The exception stands for a failure at the last point before the new pack takes the
        // folder's place.
        ContentTools.BeforeSwap = _ => throw new IOException("interrupted");
        try
        {
            var (code, _, error) = HostEntry.Run("pack", "--out", folder);
            Assert.Equal(1, code);
            Assert.Equal("pack: interrupted\n", error);
        }
        finally
        {
            ContentTools.BeforeSwap = null;
        }

        Assert.Equal(before, Listing(folder));
        // The new pack's working folder is gone as well, though the run failed.
        Assert.Equal(["out"], Directory.EnumerateFileSystemEntries(_folder.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pack_stopped_between_its_renames_has_its_earlier_pack_put_back_by_the_next(bool nextInterrupted)
    {
        var folder = Path.Combine(_folder.Path, "out");
        Assert.Equal(0, HostEntry.Run("pack", "--out", folder).Code);
        File.WriteAllText(Path.Combine(folder, "bundles_v2", "Shared", "plax_data"), "earlier");
        var before = Listing(folder);
        // Where the first rename of a stopped pack left it.
        var aside = Path.Combine(_folder.Path, TemporaryFiles.AsideOf("out"));
        // After this the bucket folder does not exist and its content is only under the aside
        // name, as when a pack stops after moving the earlier pack away and before moving the new
        // one in.
        Directory.Move(folder, aside);
        // Looks much like an aside name but is not one the tool gives, so it must be neither put
        // back nor removed.
        Directory.CreateDirectory(Path.Combine(_folder.Path, ".out.old"));

        if (nextInterrupted) ContentTools.BeforeSwap = _ => throw new IOException("interrupted");
        int code;
        string output, error;
        try
        {
            (code, output, error) = HostEntry.Run("pack", "--out", folder);
        }
        finally
        {
            ContentTools.BeforeSwap = null;
        }

        // Only the start is compared, because an interrupted run adds a line of its own after this
        // one.
        Assert.StartsWith($"pack: the earlier pack, left at {aside} by a pack that was stopped, is put back in {folder} first\n", error);
        Assert.Equal(nextInterrupted ? 1 : 0, code);
        if (nextInterrupted) Assert.Equal(before, Listing(folder));
        else Assert.Contains(Path.Combine(folder, "bundles_v2", "Shared", "plax_data"), output);
        // The marked text is still there exactly when the second pack was interrupted; a completed
        // pack has replaced it.
        Assert.Equal(nextInterrupted, File.ReadAllText(Path.Combine(folder, "bundles_v2", "Shared", "plax_data")) == "earlier");
        // The earlier pack is in its place or replaced; a folder of another name is left alone.
        Assert.Equal([".out.old", "out"], Directory.EnumerateFileSystemEntries(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Pack_over_an_earlier_pack_holding_a_tree_70_folders_deep_puts_the_new_pack_in_place_and_exits_0(bool refused)
    {
        var folder = Path.Combine(_folder.Path, "out");
        Assert.Equal(0, HostEntry.Run("pack", "--out", folder).Code);
        var deep = Path.Combine(folder, "bundles_Dev");
        for (var i = 0; i < 70; i++) deep = Path.Combine(deep, "d");
        // Makes all 70 levels in one call.
        Directory.CreateDirectory(deep);
        File.WriteAllText(Path.Combine(deep, "earlier-file"), "earlier");
        // Refuses the removal of the deepest file alone, which also keeps every folder above it
        // from being removed.
        if (refused) RefusedRemovals.Of("earlier-file");
        int code;
        string output, error;
        try
        {
            (code, output, error) = HostEntry.Run("pack", "--out", folder);
        }
        finally
        {
            NativeCalls.Swapped = null;
        }

        // The new pack is already in place when the earlier one is removed, so a failed removal is
        // only a warning.
        Assert.Equal(0, code);
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal);
        Assert.Equal(output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal), files);
        var beside = Directory.EnumerateFileSystemEntries(_folder.Path).Order(StringComparer.Ordinal).ToList();
        if (!refused)
        {
            Assert.Equal("", error);
            Assert.Equal([folder], beside);
            return;
        }
        // The leftover's name is not known beforehand, so it is found as the one entry that is not
        // the bucket folder.
        var left = Assert.Single(beside, entry => entry != folder);
        Assert.Equal($"pack: warning: the earlier pack could not be removed whole: {left} is left: {left}/bundles_Dev/{string.Join('/', Enumerable.Repeat("d", 70))}/earlier-file "
            + "cannot be removed: Permission denied; a later pack to the folder takes it up again once it is left 60 minutes\n", error);

        // Left just now, it stays; once left an hour, the next pack takes it up.
        var next = HostEntry.Run("pack", "--out", folder);
        // No warning is repeated for a leftover that is still too young to be taken up.
        Assert.Equal((0, ""), (next.Code, next.Error));
        Assert.True(Directory.Exists(left));
        // The age is judged by the folder's last write time, so setting it one minute past the
        // limit spares the test an hour's wait. Nothing refuses the removal by now, so the next
        // pack can finish it.
        Directory.SetLastWriteTimeUtc(left, DateTime.UtcNow - TemporaryFiles.ClaimedAge - TimeSpan.FromMinutes(1));
        next = HostEntry.Run("pack", "--out", folder);
        Assert.Equal((0, ""), (next.Code, next.Error));
        Assert.Equal([folder], Directory.EnumerateFileSystemEntries(_folder.Path));
    }

    [Theory]
    [InlineData("not a pack")]
    [InlineData("another user's pack")]
    public void Only_an_earlier_pack_of_the_users_own_is_put_back_and_a_folder_planted_beside_it_is_left(string planted)
    {
        // Only root can give a folder to another user.
        if (planted == "another user's pack" && !OtherUser.CanBePlayed) return;
        var folder = Path.Combine(_folder.Path, "out");
        Assert.Equal(0, HostEntry.Run("pack", "--out", folder).Code);
        // AsideOf is called twice in this test and has to give two different names, or the planted
        // folder would be made inside the user's own pack.
        var own = Path.Combine(_folder.Path, TemporaryFiles.AsideOf("out"));
        Directory.Move(folder, own);
        // Makes the user's own pack the older of the two, so a choice by newest alone would put
        // back the wrong one.
        Directory.SetLastWriteTimeUtc(own, DateTime.UtcNow.AddHours(-1));
        // Newer, under a stopped pack's name: what another user could leave beside DIR.
        var other = Path.Combine(_folder.Path, TemporaryFiles.AsideOf("out"));
        // The first case lacks a pack's shape; the second has it, so that only the owner tells it
        // from a pack to put back.
        Directory.CreateDirectory(Path.Combine(other, planted == "not a pack" ? "photos" : "bundles_v2"));
        File.WriteAllText(Path.Combine(other, "keep.txt"), "theirs");
        if (planted == "another user's pack")
        {
            // With this file in it the folder would be passed over for its content, and the owner
            // would not be tested.
            File.Delete(Path.Combine(other, "keep.txt"));
            OtherUser.Owns(other);
        }
        var before = Listing(other);

        var (code, _, error) = HostEntry.Run("pack", "--out", folder);

        Assert.Equal(0, code);
        Assert.Equal($"pack: the earlier pack, left at {own} by a pack that was stopped, is put back in {folder} first\n", error);
        Assert.Equal(before, Listing(other));
        // The user's own aside folder is gone, since it was put back and then replaced by the new
        // pack.
        Assert.Equal([Path.GetFileName(other), "out"], Directory.EnumerateFileSystemEntries(_folder.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Inspect_of_a_folder_says_it_reads_one_content_file()
    {
        var (code, output, error) = Run("inspect", _folder.Path);
        Assert.Equal((1, ""), (code, output));
        // The folder is named as such, with an example of a path to give instead.
        Assert.Contains("this is a folder; inspect reads one content file, such as bundles_v2/Shared/plax_data", error);
    }

    [Fact]
    public void Inspect_prints_a_plain_content_description_pruned_as_its_encrypted_file()
    {
        // The encrypted file made here is the measure: the plain source, read without decryption,
        // has to come out the same to the character.
        Assert.Equal(0, Run("pack", "--out", _folder.Path).Code);
        var (_, packed, _) = Run("inspect", Path.Combine(_folder.Path, "bundles_v2/Shared/plax_data"));

        var (code, plain, error) = Run("inspect", Path.Combine(ContentPacker.SampleFolder, ContentPacker.DescriptionSource));

        Assert.Equal((0, ""), (code, error));
        Assert.Equal(packed, plain);
        Assert.DoesNotContain("kit_velkora_retro", plain);
    }

    [Fact]
    public void Inspect_of_a_missing_file_fails()
    {
        var (code, _, error) = Run("inspect", Path.Combine(_folder.Path, "absent"));
        Assert.Equal(1, code);
        // A missing file gets words of its own and the exit code of a failed run, not that of a
        // malformed command.
        Assert.Contains("no such file", error);
    }

    [Fact]
    public async Task A_host_run_serves_the_packed_sample_and_points_the_bucket_setting_at_it()
    {
        using var runtime = new Runtime(new RuntimeOptions { Settings = PlaxSettings.Naming.Read(), PersistentFolder = _folder.Folder });
        string served;
        // The null stands for no bucket address given, which makes the host serve the sample
        // itself. The server lasts as long as this using block, so the download has to happen
        // inside it.
        using (BucketHosting.Begin(runtime.Settings, null, HostPlaces.OfThisProcess()).Finish(runtime))
        {
            // Read only after Finish, which points the setting at the server. The port is not
            // fixed, so the test checks just the part before it, and the path is appended directly
            // because the address ends in a slash.
            var baseUrl = runtime.Settings.Get(Plax_BundleLoader.BucketBaseUrlSetting);
            Assert.StartsWith("http://127.0.0.1:", baseUrl);
            using var http = new HttpClient();
            served = await http.GetStringAsync(baseUrl + "bundles_v2/Shared/plax_data");
            Assert.Contains("Serving the sample content bucket at " + baseUrl, runtime.Logs.Messages);
        }
        // What was served is the encrypted file; its text was kept, so it can be decrypted after
        // the server has stopped.
        Assert.Contains("dataset_version", PlaxUtils.DecryptRijndael(served));

        // An address that is given is put into the setting unchanged, in place of the one the
        // first block left there.
        using (BucketHosting.Begin(runtime.Settings, "https://bucket.example.com/", HostPlaces.OfThisProcess()).Finish(runtime))
            Assert.Equal("https://bucket.example.com/", runtime.Settings.Get(Plax_BundleLoader.BucketBaseUrlSetting));
    }
}

/*
 * Drives the image target SDK inside a simulated AR world, from loading a dataset to the status
 * changes of its targets. WriteDataSet produces a valid pair of files, a description and its data,
 * and Rewrite damages them for the failure cases. StartedSdk brings the SDK up over two frames;
 * after that a dataset is loaded, activated and tracked while the tests place images in the world
 * and step frames. The remaining tests cover the components that react to a target, and a start
 * without an explicit Initialize.
 */
using System.Numerics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.ImageTargets;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Engine.Simulation;
using Plax.Engine.Tests.Ar;
using Plax.Engine.Ui;

namespace Plax.Engine.Tests.ImageTargets;

public class ImageTargetSdkTests
{
    private static readonly DataSetTarget[] Targets = [new("keeper", 0.06, 0.09), new("poster", 0.21, 0.297)];

    /// <summary>
    /// The description names the data file, so both must lie in the same folder, which has to exist
    /// already. The returned path is that of the description, the one Load takes.
    /// </summary>
    private static string WriteDataSet(string folder, IEnumerable<DataSetTarget>? targets = null)
    {
        var (description, data) = DataSetFile.Write("figures", "figures.dat", targets ?? Targets);
        File.WriteAllBytes(Path.Combine(folder, "figures.xml"), description);
        File.WriteAllBytes(Path.Combine(folder, "figures.dat"), data);
        return Path.Combine(folder, "figures.xml");
    }

    /// <summary>
    /// Initialize only asks for the start, which happens while frames are stepped. Two frames have
    /// passed on return, so the first step of a test that uses this is frame 3.
    /// </summary>
    private static ImageTargetSdk StartedSdk(ArRig rig)
    {
        rig.Camera.SceneObject.AddComponent<ImageTargetCamera>();
        var sdk = rig.Runtime.Service<ImageTargetSdk>();
        var started = 0;
        sdk.RegisterStartedCallback(() => started++);
        sdk.Initialize();
        Assert.False(sdk.HasStarted);
        rig.Runtime.StepFrames(2);
        Assert.True(sdk.HasStarted);
        Assert.Equal(1, started);
        return sdk;
    }

    [Fact]
    public void A_loaded_dataset_creates_its_targets_and_their_status_changes_only_while_the_tracker_runs_and_the_dataset_is_active()
    {
        using var rig = new ArRig();
        var sdk = StartedSdk(rig);
        var dataSet = sdk.Tracker.CreateDataSet();
        Assert.True(dataSet.Load(WriteDataSet(rig.DataPath), DataSetStorage.Absolute), dataSet.Error);
        Assert.Equal(["keeper", "poster"], sdk.Trackables.Select(t => t.TrackableName));
        var keeper = sdk.Trackables[0];
        Assert.Equal(DataSet.TargetObjectName, keeper.Name);
        Assert.Equal(new Vector2(0.06f, 0.09f), keeper.PrintedSize);
        var changes = new List<string>();
        // Each entry holds the frame number, so the final comparison checks when the status
        // changed as well as how.
        keeper.StatusChanged += (from, to) => changes.Add($"{rig.Runtime.Time.FrameCount} {from}>{to}");

        rig.World.PlaceImage(new WorldImage("keeper", new ArPose(new Vector3(0, -0.3f, 1), Quaternion.Identity), new Vector2(0.06f, 0.09f)));
        Assert.True(sdk.Tracker.Start());
        rig.Runtime.Step(1f / 30); // frame 3: the dataset is not active yet
        sdk.Tracker.Stop();
        Assert.True(sdk.Tracker.ActivateDataSet(dataSet));
        rig.Runtime.Step(1f / 30); // frame 4: the tracker is stopped
        Assert.True(sdk.Tracker.Start());
        // A second activation returns false; by now the dataset is active and the tracker running.
        Assert.False(sdk.Tracker.ActivateDataSet(dataSet));
        rig.Runtime.Step(1f / 30); // frame 5: tracked
        sdk.Tracker.Stop();
        // The image disappears while the tracker is stopped. The loss is noticed in frame 7, after
        // the restart, and not in frame 6.
        rig.World.RemoveImage("keeper");
        rig.Runtime.Step(1f / 30); // frame 6: stopped, the status stays
        Assert.True(sdk.Tracker.Start());
        rig.Runtime.Step(1f / 30); // frame 7: lost

        Assert.Equal(["5 NO_POSE>TRACKED", "7 TRACKED>NO_POSE"], changes);
        // Losing the target leaves it at its last tracked position.
        Assert.Equal(new Vector3(0, -0.3f, 1), keeper.Transform.Position);
    }

    /// <summary>
    /// Each row holds a name, the damage done to a valid dataset, and a part of the expected error.
    /// In "extra records" the two added lines make 4 targets with the two real ones, so blank lines
    /// do not count. In "nested too deep" the root is level 1, the seven a elements are levels 2 to
    /// 8, and b is level 9, one past the limit.
    /// </summary>
    public static TheoryData<string, Action<string>, string> BrokenDataSets => new()
    {
        { "no files", _ => { }, "figures.xml is missing" },
        { "no data file", folder => File.Delete(Path.Combine(folder, "figures.dat")), "figures.dat is missing" },
        { "not XML", folder => File.WriteAllText(Path.Combine(folder, "figures.xml"), "<ImageTargetDataset"), "not valid XML" },
        { "other root", folder => File.WriteAllText(Path.Combine(folder, "figures.xml"), "<Other dataFile=\"figures.dat\"/>"), "root element" },
        { "data file outside", folder => Rewrite(folder, "figures.xml", "dataFile=\"figures.dat\"", "dataFile=\"../figures.dat\""), "not a plain file name" },
        { "bad size", folder => Rewrite(folder, "figures.xml", "width=\"0.06\"", "width=\"-1\""), "not a positive number" },
        { "bad header", folder => Rewrite(folder, "figures.dat", DataSetFile.DataHeader, "OTHER"), "does not start with" },
        { "data of other sizes", folder => Rewrite(folder, "figures.xml", "height=\"0.09\"", "height=\"0.1\""), "line 2 does not match target 'keeper'" },
        { "missing record", folder => Rewrite(folder, "figures.dat", "\nposter", "\nXposter"), "line 3 does not match" },
        { "long record", folder => Rewrite(folder, "figures.dat", "\nposter", "\n" + new string('x', 100_000) + "poster"), "line 3 does not match" },
        { "extra records", folder => File.AppendAllText(Path.Combine(folder, "figures.dat"), "\n\nmore\nlines\n"), "holds 4 targets, the description 2" },
        { "two of one name", folder => Rewrite(folder, "figures.xml", "name=\"poster\"", "name=\"keeper\""), "two targets named 'keeper'" },
        { "long name", folder => Rewrite(folder, "figures.xml", "name=\"poster\"", "name=\"" + new string('p', 257) + "\""), "a target name of 257 characters, longer than 256" },
        { "document type", folder => Rewrite(folder, "figures.xml", "<ImageTargetDataset", "<!DOCTYPE x [<!ENTITY e \"keeper\">]><ImageTargetDataset"), "DTD is prohibited" },
        { "nested too deep", folder => Rewrite(folder, "figures.xml", "<ImageTarget ", "<a><a><a><a><a><a><a><b/></a></a></a></a></a></a></a><ImageTarget "),
            "figures.xml: elements nested deeper than 8" },
    };

    /// <summary>
    /// A dataset of two targets breaks each limit in turn. The general file limit covers the
    /// description too, so the second and third rows end in the same message.
    /// </summary>
    [Theory]
    [InlineData("DatasetMaxTargets", "1", "figures.xml: holds more than 1 targets")]
    [InlineData("DatasetMaxFileBytes", "100", "cannot be read: figures.xml is larger than 100 bytes")]
    [InlineData("DatasetMaxDescriptionBytes", "100", "cannot be read: figures.xml is larger than 100 bytes")]
    public void The_datasets_limits_are_settings(string key, string value, string error)
    {
        using var rig = new ArRig();
        var sdk = StartedSdk(rig);
        // The first name has the greatest length allowed, which makes the description exceed 100
        // bytes and also shows that a name exactly at the limit loads.
        var path = WriteDataSet(rig.DataPath, [new(new string('k', DataSetFile.MaxNameLength), 0.06, 0.09), new("poster", 0.21, 0.297)]);
        rig.Runtime.Settings.Set(key, value);
        var refused = sdk.Tracker.CreateDataSet();
        Assert.False(refused.Load(path, DataSetStorage.Absolute));
        Assert.EndsWith(error, refused.Error);

        // The same files load in the same runtime once the value is raised, so the setting alone
        // caused the refusal and a later Load sees the new value.
        rig.Runtime.Settings.Set(key, "1000");
        var loaded = sdk.Tracker.CreateDataSet();
        Assert.True(loaded.Load(path, DataSetStorage.Absolute), loaded.Error);
        Assert.Equal(DataSetFile.MaxNameLength, sdk.Trackables[0].TrackableName.Length);
    }

    [Fact]
    public void A_description_nested_as_deep_as_the_limit_loads()
    {
        using var rig = new ArRig();
        var sdk = StartedSdk(rig);
        var path = WriteDataSet(rig.DataPath);
        // One a element fewer than in the broken case puts b at level 8, exactly the limit. The
        // space after "<ImageTarget" keeps the root element, ImageTargetDataset, from matching.
        Rewrite(rig.DataPath, "figures.xml", "<ImageTarget ", "<a><a><a><a><a><a><b/></a></a></a></a></a></a><ImageTarget ");
        var dataSet = sdk.Tracker.CreateDataSet();
        Assert.True(dataSet.Load(path, DataSetStorage.Absolute), dataSet.Error);
        Assert.Equal(2, sdk.Trackables.Count);
    }

    /// <summary>
    /// Replaces every occurrence. If the text is not found the file stays valid, and a test that
    /// expects a failure then fails at its Load check.
    /// </summary>
    private static void Rewrite(string folder, string file, string from, string to)
    {
        var path = Path.Combine(folder, file);
        File.WriteAllText(path, File.ReadAllText(path).Replace(from, to));
    }

    [Theory]
    [MemberData(nameof(BrokenDataSets))]
    public void A_dataset_with_missing_or_malformed_files_fails_to_load_with_a_clear_error(string what, Action<string> breakIt, string error)
    {
        using var rig = new ArRig();
        var sdk = StartedSdk(rig);
        var folder = Directory.CreateDirectory(Path.Combine(rig.DataPath, what)).FullName;
        // The damage is applied to a complete dataset, so one thing is wrong at a time; "no files"
        // leaves the folder empty instead.
        if (what != "no files") WriteDataSet(folder);
        breakIt(folder);

        var dataSet = sdk.Tracker.CreateDataSet();
        Assert.False(dataSet.Load(Path.Combine(folder, "figures.xml"), DataSetStorage.Absolute));
        Assert.Contains(error, dataSet.Error);
        Assert.False(dataSet.IsLoaded);
        // Nothing is created halfway: in "missing record" the keeper's line is still good, and yet
        // no target appears.
        Assert.Empty(sdk.Trackables);
        Assert.False(sdk.Tracker.ActivateDataSet(dataSet));
        Assert.Contains(rig.Runtime.Logs.Warnings, w => w.Contains(error));
    }

    /// <summary>
    /// Without a storage argument, Load takes a name, not a path: "figures" finds figures.xml in
    /// the packaged data folder, and a name with a folder step in it is refused.
    /// </summary>
    [Theory]
    [InlineData("figures", true)]
    [InlineData("../figures", false)]
    [InlineData("", false)]
    public void A_dataset_loads_by_plain_name_from_the_packaged_data(string name, bool loads)
    {
        using var rig = new ArRig();
        var sdk = StartedSdk(rig);
        WriteDataSet(Directory.CreateDirectory(rig.Runtime.Folders.PackagedDataPath).FullName);
        var dataSet = sdk.Tracker.CreateDataSet();
        Assert.Equal(loads, dataSet.Load(name));
        Assert.Equal(loads ? 2 : 0, sdk.Trackables.Count);
    }

    [Fact]
    public void The_default_handler_hides_its_targets_content_until_found_and_toggles_it_with_the_status()
    {
        using var rig = new ArRig();
        var sdk = StartedSdk(rig);
        var dataSet = sdk.Tracker.CreateDataSet();
        dataSet.Load(WriteDataSet(rig.DataPath), DataSetStorage.Absolute);
        sdk.Tracker.ActivateDataSet(dataSet);
        sdk.Tracker.Start();
        var target = sdk.Trackables[0];
        var child = new SceneObject("model", target.Transform);
        var renderer = child.AddComponent<MeshRenderer>();
        var collider = child.AddComponent<SphereCollider>();
        var inactive = new SceneObject("label", child.Transform);
        var canvas = inactive.AddComponent<Canvas>();
        // The canvas sits on an inactive object to check that the handler reaches those as well.
        inactive.SetActive(false);
        var handler = target.SceneObject.AddComponent<DefaultTrackableEventHandler>();
        var events = new List<string>();
        handler.OnTargetFound.AddListener(() => events.Add("found"));
        handler.OnTargetLost.AddListener(() => events.Add("lost"));

        rig.Runtime.Step(1f / 30);
        // The target has no pose yet, and the handler reports it lost in its first frame, which
        // hides content that was enabled when it was added.
        Assert.Equal(["lost"], events);
        Assert.False(renderer.Enabled || collider.Enabled || canvas.Enabled);

        rig.World.PlaceImage(new WorldImage("keeper", new ArPose(new Vector3(0, 0, 1), Quaternion.Identity), Vector2.One, ArTrackingState.Tracking));
        rig.Runtime.Step(1f / 30);
        Assert.True(renderer.Enabled && collider.Enabled && canvas.Enabled);
        // Placing an image under the same name replaces the earlier one. Limited tracking counts
        // as lost for this handler, though the image is still in the world.
        rig.World.PlaceImage(rig.World.FindImage("keeper")! with { ForcedState = ArTrackingState.Limited });
        rig.Runtime.Step(1f / 30);
        Assert.Equal(["lost", "found", "lost"], events);
        Assert.False(renderer.Enabled);
    }

    [Fact]
    public void The_sdk_starts_by_itself_without_delayed_initialisation_and_a_late_callback_runs_at_once()
    {
        using var rig = new ArRig();
        var sdk = rig.Runtime.Service<ImageTargetSdk>();
        // With the delay off, the two frames below start the SDK and Initialize is not called.
        // Until then the focus mode and the tracker both refuse with false.
        sdk.Configuration.DelayedInitialization = false;
        Assert.False(sdk.SetFocusMode(CameraFocusMode.FOCUS_MODE_CONTINUOUSAUTO));
        rig.Camera.SceneObject.AddComponent<ImageTargetCamera>();
        Assert.False(sdk.Tracker.Start());
        rig.Runtime.StepFrames(2);

        Assert.True(sdk.HasStarted);
        var late = 0;
        // The SDK has already started, so the callback runs inside the registration itself and no
        // further frame is needed.
        sdk.RegisterStartedCallback(() => late++);
        Assert.Equal(1, late);
        Assert.True(sdk.SetFocusMode(CameraFocusMode.FOCUS_MODE_CONTINUOUSAUTO));
        Assert.Equal(CameraFocusMode.FOCUS_MODE_CONTINUOUSAUTO, sdk.FocusMode);
    }

    /// <summary>
    /// The hider disables the renderer and removes the mesh filter of its own object. The child's
    /// renderer stays on, since content placed under a target must remain visible.
    /// </summary>
    [Fact]
    public void The_target_mesh_hider_switches_off_its_objects_own_mesh()
    {
        using var rig = new ArRig();
        var target = new SceneObject("target");
        target.AddComponent<MeshFilter>();
        var own = target.AddComponent<MeshRenderer>();
        var child = new SceneObject("model", target.Transform).AddComponent<MeshRenderer>();
        target.AddComponent<TargetMeshHider>();
        rig.Runtime.Step(1f / 30);
        Assert.False(own.Enabled);
        Assert.Null(target.GetComponent<MeshFilter>());
        Assert.True(child.Enabled);
    }
}

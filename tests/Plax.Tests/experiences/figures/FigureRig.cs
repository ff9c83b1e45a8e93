using System.Numerics;
using Plax.Engine.Analytics;
using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.ImageTargets;
using Plax.Engine.Json;
using Plax.Engine.Rendering;
using Plax.Engine.Simulation;
using Plax.Scenes;
using Plax.Services.Content;
using Plax.Shell;

namespace Plax.Tests.Experiences.Figures;

/// <summary>
/// The pieces the figure targets need: a main camera the image-target SDK looks through (at the origin,
/// looking along +z), the persistent system manager, analytics, and the content loader reading the
/// packaged dataset "tests_velkora" with the given targets and the given content JSON (none: the loader
/// reads its file). The SDK is started unless the test says otherwise.
/// </summary>
public sealed class FigureRig
{
    public const string DataSetName = "tests_velkora";

    public FigureRig(Runtime runtime, IEnumerable<DataSetTarget> targets, string? content, string team = "velkora", bool startSdk = true)
    {
        Runtime = runtime;
        var folder = Directory.CreateDirectory(runtime.Folders.PackagedDataPath).FullName;
        var (description, data) = DataSetFile.Write(DataSetName, DataSetName + ".dat", targets);
        File.WriteAllBytes(Path.Combine(folder, DataSetName + ".xml"), description);
        File.WriteAllBytes(Path.Combine(folder, DataSetName + ".dat"), data);
        PlayerData.SelectedTeam = team;

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.AddComponent<ImageTargetCamera>();
        runtime.Instantiate(SystemManagerTemplate.Get(runtime)!);
        new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        Loader = new SceneObject("Content").AddComponent<DynamicDataSetLoader>(l =>
        {
            l.debug_useLocalAssets = true;
            l.dataSetName = DataSetName;
        });
        if (content is not null) Loader.DecryptedJson = JNode.Parse(content);
        if (startSdk) Sdk.Initialize();
        var analytics = runtime.Service<AnalyticsSdk>();
        runtime.Until(() => Sdk.HasStarted == startSdk && analytics.SessionTimeout is not null, "the image targets and the analytics session did not start");
    }

    public Runtime Runtime { get; }

    public DynamicDataSetLoader Loader { get; }

    public ImageTargetSdk Sdk => Runtime.Service<ImageTargetSdk>();

    public ArWorld World => Runtime.Service<ArWorld>();

    /// <summary>The analytics events sent so far, as text.</summary>
    public IEnumerable<string> Events => Runtime.Service<AnalyticsSdk>().Events.Select(e => e.ToString());

    /// <summary>A content JSON whose club team "velkora" lists these image-target entries (JSON objects).</summary>
    public static string Content(params string[] entries) =>
        "{\"teams\": {\"velkora\": {\"image_target\": [" + string.Join(",", entries) + "]}}}";

    /// <summary>Loads the dataset and runs the set-up to its end.</summary>
    public void LoadDataSet()
    {
        Loader.LoadDataSet();
        Runtime.Until(() => Loader.DatasetLoaded, "the dataset did not load", maxFrames: 100);
    }

    /// <summary>The dataset target of that name.</summary>
    public ImageTargetBehaviour Target(string name) => Sdk.Trackables.Single(t => t.TrackableName == name);

    /// <summary>Puts the printed image in front of the camera (in view) or takes it away.</summary>
    public void Show(string name, bool inView)
    {
        if (inView) World.PlaceImage(new WorldImage(name, new ArPose(new Vector3(0f, 0f, 1f), Quaternion.Identity), new Vector2(0.06f, 0.09f)));
        else World.RemoveImage(name);
    }
}

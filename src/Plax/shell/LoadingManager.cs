using System.Collections;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;

namespace Plax.Shell;

/// <summary>
/// Warms a scene up as it loads: its UI objects are shown for one frame, then its world objects for one frame
/// in front of the world origin, so that their first real showing costs nothing. List only objects that start
/// inactive: each ends the warm-up inactive, and a world object ends it at 10 × the camera's forward direction.
/// </summary>
public class LoadingManager : Behaviour
{
    public List<RectTransform> uiObjectsToInitiateOnSceneLoad = new();
    public List<SceneObject> worldObjectsToInitiateOnSceneLoad = new();

    protected override void OnStart() => StartRoutine(WarmUp());

    private IEnumerator WarmUp()
    {
        foreach (var ui in uiObjectsToInitiateOnSceneLoad) ui?.SceneObject.SetActive(true);
        yield return null;

        foreach (var ui in uiObjectsToInitiateOnSceneLoad) ui?.SceneObject.SetActive(false);
        var camera = Camera.Main;
        foreach (var obj in worldObjectsToInitiateOnSceneLoad)
        {
            if (obj is null) continue;
            obj.SetActive(true);
            // A direction from the world origin, not a point in front of the camera.
            if (camera is not null) obj.Transform.Position = 10f * camera.Transform.Forward;
        }
        yield return null;

        foreach (var obj in worldObjectsToInitiateOnSceneLoad) obj?.SetActive(false);
    }
}

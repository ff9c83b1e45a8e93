/*
 * Boots one scene from a launch string. LoadSceneRoutine unloads the other scenes, fades the ring
 * in, waits for loadSceneStringArguments and lets ApplyLaunchString turn it into sceneToLoad,
 * language, team and arguments. The figures scene then loads in Single mode with no follow-up; any
 * other loads additively, and its completion starts OnFinishLoad, which waits on the frame rate,
 * fades the ring out and unloads the loading scene.
 */
using System.Collections;
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;

namespace Plax.Shell;

public partial class SceneLoader
{
    private const float _RING_FADE_TIME = 0.5f;
    private const string _CHOOSER_SCENE = "SceneChooser";
    private const string _FIGURES_SCENE = "PlayerWuks_AR";

    private IEnumerator LoadSceneRoutine()
    {
        if (loadBar is not null) loadBar.fillAmount = 0f;
        if (loadRing is not null) loadRing.color = loadRing.color.WithAlpha(0f);
        yield return new WaitSeconds(waitTimeBeforeUnload);

        foreach (var scene in Runtime.Scenes.Loaded)
        {
            if (scene.Name == LOAD_SCENE_NAME) continue;
            // A null result leaves nothing to wait for, so the loop moves on.
            if (Runtime.Scenes.UnloadAsync(scene) is { } unload) yield return unload;
        }

        yield return SetLoadingRingVisible(true);

        Log.Message("Checking: loadSceneStringArguments...");
        // The trailing separator yields an empty, non-null language field, so an existing language
        // manager switches to English; the team field is null and the stored team stays. Where the
        // chooser is not available, the loop below polls once a frame until the string is filled.
        if (string.IsNullOrEmpty(loadSceneStringArguments) && ChooserAvailable()) loadSceneStringArguments = _CHOOSER_SCENE + "*";
        while (string.IsNullOrEmpty(loadSceneStringArguments)) yield return null;

        Log.Message("loadSceneStringArguments found!");
        Log.Message("arguments found!");
        ApplyLaunchString(loadSceneStringArguments);
        // Emptied once consumed, so a later run waits for a new string instead of repeating this
        // one.
        loadSceneStringArguments = "";
        _bootRequestPending = false;

        if (!Runtime.Scenes.IsRegistered(sceneToLoad))
        {
            // The module has no menu of its own to fall back to.
            Log.Error($"Scene '{sceneToLoad}' named by the launch string does not exist; returning to the host app");
            BackToNativeApp();
            yield break;
        }

        if (sceneToLoad == _FIGURES_SCENE)
        {
            Runtime.Scenes.LoadAsync(sceneToLoad, LoadMode.Single);
            yield break;
        }

        var load = Runtime.Scenes.LoadAsync(sceneToLoad, LoadMode.Additive)!;
        load.Completed += _ => StartRoutine(OnFinishLoad());
        // Only drives the bar; the closing steps start from Completed, not from this loop's end.
        while (true)
        {
            UpdateProgress(load.Progress);
            if (load.Progress >= 1f) yield break;
            yield return null;
        }
    }

    /// <summary>
    /// The editor skips the build list; a debug build needs the chooser listed there.
    /// </summary>
    private bool ChooserAvailable() =>
        Runtime.App.IsEditor || (Runtime.App.IsDebugBuild && Runtime.Scenes.BuildList.Contains("Scenes/" + _CHOOSER_SCENE));

    private void ApplyLaunchString(string text)
    {
        var launch = LaunchString.Parse(text);
        // Counts every separated piece: "a*b*c*d*e" logs 5, though Arguments holds "d*e".
        Log.Message("arguments count: " + launch.FieldCount);
        sceneToLoad = launch.Scene;
        Log.Message("sceneToLoad: " + sceneToLoad);
        // Cached while the boot scene holds it, whatever the fields: the experience's texts ask for it
        // after the boot scene has gone, and a cached manager keeps serving its table.
        var language = LanguageManager.Instance;
        // A null field keeps the earlier value, so "Stadium_AR" alone changes only the scene.
        if (launch.Language is { } selected)
        {
            _selectedLanguage = selected;
            Log.Message("selectedLanguage: " + _selectedLanguage);
            language?.SetLanguage(_selectedLanguage);
        }
        if (launch.Team is { } team)
        {
            PlayerData.SelectedTeam = team;
            Log.Message("selectedTeam: " + PlayerData.SelectedTeam);
        }
        if (launch.Arguments is { } arguments)
        {
            _sceneArguments = arguments;
            Log.Message("sceneArguments: " + _sceneArguments);
        }
    }

    private IEnumerator SetLoadingRingVisible(bool visible)
    {
        if (loadRing is null) yield break;
        var initial = visible ? 0f : 1f;
        var final = visible ? 1f : 0f;
        var color = loadRing.color;
        var elapsed = 0f;
        while (elapsed <= _RING_FADE_TIME)
        {
            var dt = Runtime.Time.DeltaTime;
            elapsed += dt;
            // Ten times loadRingSpeed in degrees per second: a speed of 20 over a 0.02 s frame
            // turns 4 degrees.
            SpinRing(loadRingSpeed * dt * 10f);
            loadRing.color = color.WithAlpha(Mathf.Lerp(initial, final, elapsed / _RING_FADE_TIME));
            yield return null;
        }
        // Sets the exact end value, since the last frame rarely lands on the fade time. Without a
        // ring the routine has already ended and _loading is unchanged.
        loadRing.color = color.WithAlpha(final);
        _loading = visible;
    }

    private IEnumerator OnFinishLoad()
    {
        yield return WaitForStableFpsOrTime(minimumFPSToFinishLoading, 2f);
        yield return SetLoadingRingVisible(false);
        animator?.SetTrigger(FADE_OUT_ANIMATION_TRIGGER);
        // Gives the fade-out animation time to play before its scene is unloaded.
        yield return new WaitSeconds(waitTimeBeforeUnload);
        if (_loadScene is not null) Runtime.Scenes.UnloadAsync(_loadScene);
    }

    /// <summary>Waits while the frame rate is below the configured minimum, for at most <paramref name="time"/> seconds.</summary>
    private IEnumerator WaitForStableFpsOrTime(float fps, float time)
    {
        // The threshold is the configured minimum; fps is kept for the callers' sake.
        var remaining = time;
        // One fast enough frame ends the wait: with a minimum of 25, a 0.05 s frame (20 fps) waits
        // on and a 0.02 s frame (50 fps) ends it.
        while (1f / Runtime.Time.DeltaTime < minimumFPSToFinishLoading && remaining > 0f)
        {
            yield return null;
            remaining -= Runtime.Time.DeltaTime;
        }
    }

    private void UpdateProgress(float progress)
    {
        // Aims 0.1 ahead of the real progress and closes part of the gap: from 0.2, with progress
        // 0.5 and a 0.02 s frame, the bar moves to 0.28.
        if (loadBar is not null) loadBar.fillAmount = Mathf.Lerp(loadBar.fillAmount, progress + 0.1f, Runtime.Time.DeltaTime * 10f);
    }

    /// <summary>
    /// Requires a ring; its caller has already returned when loadRing is null.
    /// </summary>
    private void SpinRing(float degrees) => loadRing!.Transform.Rotate(new Vector3(0f, 0f, degrees));
}

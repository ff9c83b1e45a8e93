using Plax.Engine.Core;

namespace Plax.Engine.Ui;

/// <summary>
/// Fades, locks or hides from pointers a whole UI subtree. Enabled groups combine up the hierarchy
/// until one that ignores its parents' groups.
/// </summary>
internal sealed class CanvasGroup : Behaviour
{
    /// <summary>Opacity multiplier of everything below, 0..1.</summary>
    public float alpha = 1f;

    /// <summary>When false, the buttons below cannot be used.</summary>
    public bool interactable = true;

    /// <summary>When false, pointers pass through the elements below.</summary>
    public bool blocksRaycasts = true;

    /// <summary>When set, the groups above this one are not applied below it.</summary>
    public bool ignoreParentGroups;

    /// <summary>The product of the alphas of the groups over <paramref name="obj"/>.</summary>
    public static float EffectiveAlpha(SceneObject obj)
    {
        var a = 1f;
        foreach (var g in GroupsOver(obj)) a *= g.alpha;
        return a;
    }

    /// <summary>True unless a group over <paramref name="obj"/> is not interactable.</summary>
    public static bool AllowsInteraction(SceneObject obj) => AllGroupsOver(obj, static g => g.interactable);

    /// <summary>True unless a group over <paramref name="obj"/> lets pointers through.</summary>
    public static bool BlocksRaycastsAt(SceneObject obj) => AllGroupsOver(obj, static g => g.blocksRaycasts);

    private static IEnumerable<CanvasGroup> GroupsOver(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            foreach (var g in t.SceneObject.GetComponents<CanvasGroup>())
            {
                if (!g.Enabled) continue;
                yield return g;
                stop |= g.ignoreParentGroups;
            }
            if (stop) yield break;
        }
    }

    // As GroupsOver(obj).All(test), asked on every touch of every graphic: without an iterator or copies.
    private static bool AllGroupsOver(SceneObject obj, Func<CanvasGroup, bool> test)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var stop = false;
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not CanvasGroup g || g.IsDestroyed || g.PendingDestroy || !g.Enabled) continue;
                if (!test(g)) return false;
                stop |= g.ignoreParentGroups;
            }
            if (stop) return true;
        }
        return true;
    }
}

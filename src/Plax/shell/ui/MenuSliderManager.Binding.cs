using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Shell.Ui;

// Binding entries to items: at set-up, on a team change and when the scroller recycles an item.
public partial class MenuSliderManager
{
    /// <summary>Binds the configuration's entries to the scroller's items and selects the start-up entry, silently.</summary>
    public void Setup()
    {
        _menuSliderElements ??= new List<MenuSliderElement>();
        _menuSliderElements.Clear();
        var entries = Entries();
        var n = entries.Length;
        var items = menuSlider?.indexes ?? [];
        // With no entries every item is a placeholder and nothing recycles: there is nothing to wrap to.
        _allElementsFilled = n > 0 && (items.Count <= n || forceLoop);
        for (var q = 0; q < items.Count; q++)
        {
            if (Component.IsMissing(items[q]) || items[q].SceneObject.GetComponent<MenuSliderElement>() is not { } element) continue;
            _menuSliderElements.Add(element);
            var b = q - startingIndex;
            var index = b >= 0 && b < n ? b : forceLoop && n > 0 ? Wrap(b, n) : -1;
            Bind(element, n > 0 ? entries[Wrap(b, n)].sprite : null, index);
        }
        if (!selectElementAtStartup || n == 0) return;
        foreach (var element in _menuSliderElements)
        {
            if (element.Index != elementToSelectAtStartup) continue;
            element.SetSelected(true);
            if (!_selectedIndexes.Contains(elementToSelectAtStartup)) _selectedIndexes.Add(elementToSelectAtStartup);
        }
    }

    /// <summary>Deactivates the manager, deselects everything (raising the unselections in order) and binds the current configuration again.</summary>
    public void ResetMenu()
    {
        SceneObject.SetActive(false);
        foreach (var element in Elements) element.SetSelected(false);
        foreach (var index in _selectedIndexes.ToArray()) EventUnselectedIndex?.Invoke(index);
        _selectedIndexes.Clear();
        Setup();
    }

    // The recycled item became the last: it shows the entry after its new neighbour's, wrapping to 0.
    private void HandleNewPoolElemRight(SceneObject item)
    {
        var items = menuSlider?.indexes;
        if (items is not { Count: >= 2 } || Neighbour(items[^2]) is not { } before) return;
        var n = Entries().Length;
        Refill(item, before.Index == n - 1 ? 0 : before.Index + 1);
    }

    // The recycled item became the first: it shows the entry before its new neighbour's, wrapping to the
    // last; beside a placeholder it is a placeholder too.
    private void HandleNewPoolElemLeft(SceneObject item)
    {
        var items = menuSlider?.indexes;
        if (items is not { Count: >= 2 } || Neighbour(items[1]) is not { } after) return;
        var n = Entries().Length;
        Refill(item, after.Index == 0 ? n - 1 : after.Index < 0 ? -1 : after.Index - 1);
    }

    private void Refill(SceneObject item, int index)
    {
        var entries = Entries();
        if (entries.Length == 0 || item.GetComponent<MenuSliderElement>() is not { } element) return;
        if (index < 0)
        {
            // Deselected first, so that the placeholder keeps its transparent picture.
            element.SetSelected(false);
            Bind(element, entries[Wrap(index, entries.Length)].sprite, index);
            return;
        }
        Bind(element, entries[index].sprite, index);
        element.SetSelected(_selectedIndexes.Contains(index));
    }

    private void Bind(MenuSliderElement element, Sprite? picture, int index)
    {
        element.SetData(picture, menuSlider?.notCenterScale ?? 0f, menuSlider?.centerScale ?? 0f, index);
        // A placeholder gives no press feedback; an item that shows an entry again does.
        foreach (var press in element.SceneObject.GetComponentsInChildren<AnimateOnClick>(includeInactive: true))
            press.Enabled = index >= 0;
    }

    private static MenuSliderElement? Neighbour(Transform item) =>
        Component.IsMissing(item) ? null : item.SceneObject.GetComponent<MenuSliderElement>();

    private MenuSliderConfig.SliderElement[] Entries()
    {
        if (config is null)
        {
            Log.Error($"MenuSliderManager on {Name}: no configuration; every item is a placeholder");
            return [];
        }
        return config.SliderElements;
    }

    // n is added while b is negative, then the remainder by n is taken.
    private static int Wrap(int b, int n)
    {
        while (b < 0) b += n;
        return b % n;
    }
}

/*
 * Turns clicks into selected and unselected entries. HandleElementClicked picks Select, Deselect
 * or nothing from the flags, while SelectCenterElement changes the selection without events.
 * Selection is held twice, as each item's own state and as entry numbers in _selectedIndexes; both
 * must change together, because Refill reads the list to restore a recycled item.
 */
namespace Plax.Shell.Ui;

// The selection rules, applied by every enabled manager to every click of every carousel.
public partial class MenuSliderManager
{
    private void HandleElementClicked(MenuSliderElement element, int index)
    {
        // Comparing the element as well as the index rules out another carousel's item that shows
        // the same entry.
        var centred = GetMostCenteredIndex() == index && GetMostCenteredElement() == element;
        if (selectOnClick && !element.IsSelected && (!selectOnlyCenterElement || centred))
        {
            Select(element);
        }
        else if (deselectAtNonCenterElement && element != GetMostCenteredElement() && element.IsSelected)
        {
            Deselect(element);
        }
        else if (deselectOnClickSelected && centred)
        {
            Deselect(element);
        }
    }

    /// <summary>Selects the centred item, with the same rules as a click on it but silently.</summary>
    public void SelectCenterElement()
    {
        if (GetMostCenteredElement() is not { } centred) return;
        centred.SetSelected(true);
        foreach (var element in Elements)
        {
            if (deselectAllOnSelectElement)
            {
                // Matches by entry, since a wrapped carousel can show one entry in several items.
                element.SetSelected(element.Index == centred.Index);
                if (element.Index != centred.Index) _selectedIndexes.Remove(element.Index);
            }
            else if (element.Index == centred.Index)
            {
                element.SetSelected(true);
            }
        }
        if (!_selectedIndexes.Contains(centred.Index)) _selectedIndexes.Add(centred.Index);
    }

    private void Select(MenuSliderElement clicked)
    {
        clicked.SetSelected(true);
        // With items showing 0, 1, 2, 0, 1, a click on 1 raises unselections for 0, 2 and 0, then
        // the selection of 1.
        foreach (var element in Elements)
        {
            if (deselectAllOnSelectElement)
            {
                element.SetSelected(element.Index == clicked.Index);
                if (element.Index == clicked.Index) continue;
                // Raised for every other item, placeholders and unselected ones included, repeats repeated.
                _selectedIndexes.Remove(element.Index);
                EventUnselectedIndex?.Invoke(element.Index);
            }
            else if (element.Index == clicked.Index)
            {
                element.SetSelected(true);
            }
        }
        // An entry already in the list raises no second selection event.
        if (_selectedIndexes.Contains(clicked.Index)) return;
        _selectedIndexes.Add(clicked.Index);
        EventSelectedIndex?.Invoke(clicked.Index);
    }

    private void Deselect(MenuSliderElement clicked)
    {
        var index = clicked.Index;
        clicked.SetSelected(false);
        foreach (var element in Elements)
            if (element.Index == index) element.SetSelected(false);
        _selectedIndexes.Remove(index);
        // Raised even when the entry was not in the list.
        EventUnselectedIndex?.Invoke(index);
    }
}

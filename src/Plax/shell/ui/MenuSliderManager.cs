using Plax.Engine.Core;

namespace Plax.Shell.Ui;

/// <summary>
/// The controller of a carousel: binds the configuration's entries to the scroller's items (with
/// placeholders before <see cref="startingIndex"/> and wrapped indices), refills recycled items, reports
/// the centred entry each frame and applies the selection rules to every carousel click.
/// </summary>
public partial class MenuSliderManager : Behaviour
{
    public MenuSlider? menuSlider;
    public MenuSliderConfig? config;
    public int startingIndex = 2;
    public bool selectElementAtStartup = true;
    public int elementToSelectAtStartup;
    public bool selectOnlyCenterElement = true;
    public bool deselectAllOnSelectElement = true;
    public bool deselectAtNonCenterElement;
    public bool selectOnClick = true;
    public bool deselectOnClickSelected;
    public bool forceLoop;

    private int _currentIndex;
    private List<MenuSliderElement>? _menuSliderElements;
    private List<int> _selectedIndexes = new();
    private bool _allElementsFilled;

    /// <summary>Raised with the centred entry whenever it changes.</summary>
    public event Action<int>? EventIndexChanged;

    public event Action<int>? EventSelectedIndex;

    public event Action<int>? EventUnselectedIndex;

    /// <summary>The centred entry; writing a different value raises <see cref="EventIndexChanged"/>.</summary>
    public int CurrentIndex
    {
        get => _currentIndex;
        set
        {
            if (value != _currentIndex) EventIndexChanged?.Invoke(value);
            _currentIndex = value;
        }
    }

    protected override void OnCreate() => Setup();

    protected override void OnEnable()
    {
        MenuSliderElement.EventClickedElement += HandleElementClicked;
        if (!_allElementsFilled || menuSlider is null) return;
        menuSlider.EventNewPoolElemLeft += HandleNewPoolElemLeft;
        menuSlider.EventNewPoolElemRight += HandleNewPoolElemRight;
    }

    protected override void OnDisable()
    {
        MenuSliderElement.EventClickedElement -= HandleElementClicked;
        if (menuSlider is null) return;
        menuSlider.EventNewPoolElemLeft -= HandleNewPoolElemLeft;
        menuSlider.EventNewPoolElemRight -= HandleNewPoolElemRight;
    }

    protected override void OnStart()
    {
        if (!Component.IsMissing(menuSlider)) menuSlider!.SceneObject.SendMessage("StartProcessing");
    }

    protected override void OnUpdate() => CurrentIndex = GetMostCenteredIndex();

    public bool IsSliderNull() => _menuSliderElements is null;

    /// <summary>The entry of the item nearest to the screen centre on x; 0 while there are no items.</summary>
    public int GetMostCenteredIndex() => GetMostCenteredElement()?.Index ?? 0;

    /// <summary>The item nearest to the screen centre on x (the earliest on a tie); null while there are no items.</summary>
    public MenuSliderElement? GetMostCenteredElement()
    {
        if (_menuSliderElements is null) return null;
        var centre = Runtime.Screen.Width / 2f;
        var best = 999999f;
        MenuSliderElement? chosen = null;
        foreach (var element in _menuSliderElements)
        {
            if (Component.IsMissing(element)) continue;
            var distance = MathF.Abs(element.Transform.Position.X - centre);
            if (distance >= best) continue;
            best = distance;
            chosen = element;
        }
        return chosen;
    }

    /// <summary>Marks every item showing entry <paramref name="index"/> selected, silently.</summary>
    public void SelectIndex(int index)
    {
        foreach (var element in Elements)
            if (element.Index == index) element.SetSelected(true);
        if (!_selectedIndexes.Contains(index)) _selectedIndexes.Add(index);
    }

    /// <summary>Marks every item showing entry <paramref name="index"/> not selected, silently.</summary>
    public void UnselectIndex(int index)
    {
        foreach (var element in Elements)
            if (element.Index == index) element.SetSelected(false);
        _selectedIndexes.Remove(index);
    }

    /// <summary>Locks (false) or unlocks (true) the clicks of every item.</summary>
    public void SetInput(bool value)
    {
        foreach (var item in menuSlider?.indexes ?? [])
            if (!Component.IsMissing(item)) item.SceneObject.GetComponent<MenuSliderElement>()?.SetInput(value);
    }

    private IEnumerable<MenuSliderElement> Elements =>
        (_menuSliderElements ?? []).Where(e => !Component.IsMissing(e)).ToArray();
}

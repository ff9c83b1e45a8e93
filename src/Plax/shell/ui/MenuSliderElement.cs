using System.Collections;
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Color = Plax.Engine.Math.Color;

namespace Plax.Shell.Ui;

/// <summary>
/// One item of a carousel: shows an entry's picture (or nothing, as a placeholder), its selection
/// colours and its loading icon, and reports clicks to every carousel manager.
/// </summary>
public partial class MenuSliderElement : Behaviour, IPointerDownTarget
{
    private const float _CLICK_MAX_SPACING = 50f;

    public Color selectedColor = new(0.3f, 0.3f, 0.3f, 1f);
    public Color selectedOuterColor = new(1f, 0f, 0f, 1f);
    public Image? innerImage;
    public Image? outerImage;
    public SceneObject? graySelectionIcon;
    public Image? loadingIcon;

    /// <summary>Raised with the item and its entry index when a click on an item counts; heard by every carousel manager.</summary>
    public static event Action<MenuSliderElement, int>? EventClickedElement;

    private float _initScale;
    private float _maxScale;
    private Vector2 _currentClickPos;
    private MenuSlider? _menuSlider;

    /// <summary>The entry shown; -1 for a placeholder.</summary>
    public int Index { get; private set; }

    public bool IsSelected { get; private set; }

    /// <summary>True when the item shows an entry (not a placeholder).</summary>
    public bool Interactible { get; private set; }

    public bool InputEnabled { get; private set; } = true;

    protected override void OnCreate() => _menuSlider = Transform.Parent?.SceneObject.GetComponentInParent<MenuSlider>();

    protected override void OnEnable()
    {
        StartRoutine(HideLoadingIconNextFrame());
        SubscribeDownloadEvents();
    }

    protected override void OnDisable() => UnsubscribeDownloadEvents();

    /// <summary>Shows <paramref name="picture"/> for entry <paramref name="index"/>; a negative index makes the item a transparent placeholder.</summary>
    public void SetData(Sprite? picture, float minScale, float maxScale, int index)
    {
        if (innerImage is not null) innerImage.sprite = picture;
        _initScale = minScale;
        _maxScale = maxScale;
        Index = index;
        Interactible = index >= 0;
        if (index < 0) SetColors(Color.White.WithAlpha(0f), Color.White);
        else SetColors(IsSelected ? selectedColor : Color.White, IsSelected ? selectedOuterColor : Color.White);
    }

    /// <summary>Tints the item as selected or not; the grey icon and the loading icon show exactly while selected.</summary>
    public void SetSelected(bool value)
    {
        SetColors(value ? selectedColor : Color.White, value ? selectedOuterColor : Color.White);
        IsSelected = value;
        graySelectionIcon?.SetActive(value);
        loadingIcon?.SceneObject.SetActive(value);
    }

    public void DisableLoadingIcon() => loadingIcon?.SceneObject.SetActive(false);

    public void SetInput(bool value) => InputEnabled = value;

    /// <summary>Remembers where the press began (the first finger, or the origin with none down).</summary>
    public void StartClickSpacing() => _currentClickPos = FirstTouchPosition();

    /// <summary>Raises the click when the item shows an entry, takes input, and the finger is at most 50 px from where the press began.</summary>
    public void SendClickedEvent()
    {
        var position = FirstTouchPosition();
        if (!Interactible || !InputEnabled || Vector2.Distance(position, _currentClickPos) > _CLICK_MAX_SPACING) return;
        EventClickedElement?.Invoke(this, Index);
    }

    /// <summary>A press on the item makes its carousel follow input again.</summary>
    public virtual void OnPointerDown(PointerData eventData)
    {
        if (!Component.IsMissing(_menuSlider)) _menuSlider!.SceneObject.SendMessage("StartProcessing");
    }

    /// <summary>Gives the item a trigger of its own holding the entries of <paramref name="trigger"/>.</summary>
    public void SetActionEvent(PointerEventTrigger trigger) =>
        SceneObject.AddComponent<PointerEventTrigger>().entries.AddRange(trigger.entries);

    private IEnumerator HideLoadingIconNextFrame()
    {
        yield return null;
        DisableLoadingIcon();
    }

    private void SetColors(Color inner, Color outer)
    {
        if (innerImage is not null) innerImage.color = inner;
        if (outerImage is not null) outerImage.color = outer;
    }

    private Vector2 FirstTouchPosition()
    {
        var touches = Runtime.TouchScreen.Touches;
        return touches.Count > 0 ? touches[0].Position : Vector2.Zero;
    }
}

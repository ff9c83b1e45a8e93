using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Ui;
using Color = Plax.Engine.Math.Color;

namespace Plax.Shell.Ui;

/// <summary>
/// An expandable menu of icon buttons under a main button. Opening slides the icons one by one to their
/// places and fades them in; closing fades them out and brings them back, the last icon first, each one
/// waiting until the icon after it has come back past its own place. Icons slide only rightwards and
/// downwards: the other components of <see cref="spacing"/> place them without moving them.
/// </summary>
public partial class DropDownIconMenu : Behaviour
{
    private const float _CHILD_BUTTON_FADE_TIME = 0.2f;

    public Vector3 spacing;
    public Vector3 initialOffset;
    public List<SceneObject> icons = new();
    public float animSpeed;
    public Image? mainButtonBackground;
    public Image? mainButtonIcon;
    public List<Image> childButtonImages = new();

    private readonly Color _WHITE_CLEAR = new(1f, 1f, 1f, 0f);

    private EMENU_STATE _menuState;
    private bool _isAnimatingOn;
    private float _buttonAnimCurrentTime;

    protected override void OnCreate()
    {
        foreach (var icon in icons)
        {
            icon.Transform.LocalPosition = Vector3.Zero;
            if (icon.GetComponent<Image>() is { } own) childButtonImages.Add(own);
            foreach (var child in icon.Transform.Children)
                childButtonImages.AddRange(child.SceneObject.GetComponentsInChildren<Image>(includeInactive: true));
        }
    }

    protected override void OnEnable()
    {
        _menuState = EMENU_STATE.OFF;
        foreach (var icon in icons) icon.Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>The main button's press: opens a closed menu and closes an open one; ignored while animating.</summary>
    public virtual void HandleClick()
    {
        if (_menuState == EMENU_STATE.ON) TurnOff();
        else if (_menuState == EMENU_STATE.OFF) TurnOn();
    }

    /// <summary>Starts opening, also turning a closing under way around.</summary>
    public virtual void TurnOn()
    {
        if (_menuState == EMENU_STATE.ON) return;
        Animate(opening: true);
    }

    /// <summary>Starts closing, also turning an opening under way around.</summary>
    public virtual void TurnOff()
    {
        if (_menuState == EMENU_STATE.OFF) return;
        Animate(opening: false);
    }

    public virtual bool IsMenuDown() => _menuState == EMENU_STATE.ON;

    protected sealed override void OnUpdate()
    {
        if (_menuState != EMENU_STATE.ANIMATING) return;
        var fade = Math.Clamp((Runtime.Time.TimeSinceStart - _buttonAnimCurrentTime) / _CHILD_BUTTON_FADE_TIME, 0f, 1f);
        var color = _isAnimatingOn ? Color.Lerp(_WHITE_CLEAR, Color.White, fade) : Color.Lerp(Color.White, _WHITE_CLEAR, fade);
        foreach (var image in childButtonImages) image.color = color;

        var step = new Vector3(spacing.X > 0f ? 1f : 0f, spacing.Y < 0f ? -1f : 0f, spacing.Z > 0f ? 1f : 0f)
                   * animSpeed * Runtime.Time.DeltaTime;
        var moved = _isAnimatingOn ? Open(step) : Close(step);
        if (!moved) _menuState = _isAnimatingOn ? EMENU_STATE.ON : EMENU_STATE.OFF;
    }

    private bool Open(Vector3 step)
    {
        var moved = false;
        for (var i = 0; i < icons.Count; i++)
        {
            var t = icons[i].Transform;
            var m = i + 1;
            if (NotArrived(t.LocalPosition, m))
            {
                t.LocalPosition += step;
                moved = true;
            }
            if (!NotArrived(t.LocalPosition, m)) t.LocalPosition = spacing * m + initialOffset;
        }
        return moved;
    }

    private bool Close(Vector3 step)
    {
        var moved = false;
        for (var k = icons.Count - 1; k >= 0; k--)
        {
            var t = icons[k].Transform;
            var p = t.LocalPosition;
            var followerBack = k == icons.Count - 1 || NotArrived(icons[k + 1].Transform.LocalPosition, k + 1);
            if ((p.X > 0f || p.Y < 0f) && followerBack)
            {
                t.LocalPosition -= step;
                moved = true;
            }
            p = t.LocalPosition;
            if (p.X < 0f || p.Y > 0f) t.LocalPosition = Vector3.Zero;
        }
        return moved;
    }

    // True while the icon has not yet reached the place of the icon at position m - 1 (on x rightwards, on y downwards).
    private bool NotArrived(Vector3 p, int m) => p.X < spacing.X * m || p.Y > spacing.Y * m;

    private void Animate(bool opening)
    {
        _menuState = EMENU_STATE.ANIMATING;
        _isAnimatingOn = opening;
        _buttonAnimCurrentTime = Runtime.Time.TimeSinceStart;
    }
}

using Plax.Engine.Core;

namespace Plax.Engine.Ui;

/// <summary>A pressable UI element. The UI event system calls <see cref="Click"/> when a pointer clicks it.</summary>
public sealed class Button : Behaviour, IPointerClickTarget
{
    /// <summary>When false the button ignores clicks.</summary>
    public bool interactable = true;

    private ButtonColors _colors = ButtonColors.Default;

    /// <summary>The tints of the button's image; setting them tints the image on the button's object with the normal colour.</summary>
    public ButtonColors colors
    {
        get => _colors;
        set
        {
            _colors = value;
            if (SceneObject.GetComponent<Image>() is { } image) image.color = value.normalColor;
        }
    }

    /// <summary>Raised for each accepted click.</summary>
    public event Action? Clicked;

    /// <summary>True when the button is interactable, active and enabled, and no canvas group over it locks it.</summary>
    internal bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>Clicks the button: raises <see cref="Clicked"/> when it is interactable. Returns whether it did.</summary>
    public bool Click()
    {
        if (!IsInteractable()) return false;
        Clicked?.Invoke();
        return true;
    }

    void IPointerClickTarget.OnPointerClick(PointerData data) => Click();
}

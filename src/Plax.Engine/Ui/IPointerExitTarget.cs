namespace Plax.Engine.Ui;

/// <summary>A component that hears when the finger leaves the element or lifts over it.</summary>
public interface IPointerExitTarget
{
    void OnPointerExit(PointerData data);
}

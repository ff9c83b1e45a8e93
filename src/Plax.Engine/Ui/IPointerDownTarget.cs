namespace Plax.Engine.Ui;

/// <summary>A component that hears when the finger touches down on the element.</summary>
public interface IPointerDownTarget
{
    void OnPointerDown(PointerData data);
}

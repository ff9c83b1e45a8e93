namespace Plax.Engine.Ui;

/// <summary>A component that hears when the finger that touched down on the element lifts.</summary>
public interface IPointerUpTarget
{
    void OnPointerUp(PointerData data);
}

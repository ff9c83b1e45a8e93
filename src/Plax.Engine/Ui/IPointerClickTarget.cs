namespace Plax.Engine.Ui;

/// <summary>A component that hears when the finger lifts over the element it touched down on.</summary>
internal interface IPointerClickTarget
{
    void OnPointerClick(PointerData data);
}

namespace Plax.Engine.Ui;

/// <summary>A component that hears when the finger comes over the element.</summary>
internal interface IPointerEnterTarget
{
    void OnPointerEnter(PointerData data);
}

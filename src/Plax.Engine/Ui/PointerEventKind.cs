namespace Plax.Engine.Ui;

/// <summary>The pointer events the UI event system delivers to the elements under a finger.</summary>
public enum PointerEventKind
{
    /// <summary>The finger came over the element (or touched down on it).</summary>
    Enter,

    /// <summary>The finger left the element, or lifted while over it.</summary>
    Exit,

    /// <summary>The finger touched down on the element.</summary>
    Down,

    /// <summary>The finger that touched down on the element lifted, wherever it is.</summary>
    Up,

    /// <summary>The finger lifted over the element it touched down on.</summary>
    Click,
}

namespace Plax.Engine.Ui;

/// <summary>A UI label.</summary>
public sealed class Text : Graphic
{
    /// <summary>The text shown.</summary>
    public string text = "";

    /// <summary>Font size in points.</summary>
    public int fontSize = 14;
}

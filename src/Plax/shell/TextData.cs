using System.Numerics;

namespace Plax.Shell;

/// <summary>One localised text: its id, the text and a per-text scale ((1, 1) when the table gives none).</summary>
public class TextData
{
    public int ID;
    public string Text;
    public Vector2 Size;

    public TextData(int id, string text, Vector2 size)
    {
        ID = id;
        Text = text;
        Size = size;
    }
}

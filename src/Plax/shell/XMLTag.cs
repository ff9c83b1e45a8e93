namespace Plax.Shell;

/// <summary>One tag read by <see cref="XMLReader"/>: its name, its element text, attributes and place in the tree.</summary>
public class XMLTag
{
    public string Name;
    public string Element;
    public XMLAttribute[] Attributes;
    public XMLTag? Parent;
    public int ParentLevel;

    private readonly List<XMLTag> _children = new();

    public XMLTag(string name, string element, XMLAttribute[] attributes, XMLTag? parent, int parentLevel)
    {
        Name = name;
        Element = element;
        Attributes = attributes;
        Parent = parent;
        ParentLevel = parentLevel;
    }

    /// <summary>A copy of the child tags, in document order.</summary>
    public XMLTag[] Children => _children.ToArray();

    public void AddChild(XMLTag child) => _children.Add(child);
}

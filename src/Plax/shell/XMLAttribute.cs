namespace Plax.Shell;

/// <summary>One attribute of a tag read by <see cref="XMLReader"/>.</summary>
public class XMLAttribute
{
    public string Name;
    public string Value;

    public XMLAttribute(string name, string value)
    {
        Name = name;
        Value = value;
    }
}

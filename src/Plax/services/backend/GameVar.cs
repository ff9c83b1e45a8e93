using System.Collections;

namespace Plax.Services.Backend;

/// <summary>One game variable of the backend: its name and its value's text.</summary>
public class GameVar : ZDictionary
{
    public GameVar()
    {
    }

    public GameVar(IDictionary dictionary)
        : base(dictionary)
    {
    }

    public string name
    {
        get => GetString("name");
        set => SetProperty("name", value);
    }

    public string value
    {
        get => GetString("value");
        set => SetProperty("value", value);
    }
}

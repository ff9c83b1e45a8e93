namespace Plax.Services.Backend;

/// <summary>The members of a document request: a collection and a filter.</summary>
public class ZDocumentOptions : ZDictionary
{
    public string collectionname
    {
        get => GetString("collectionname");
        set => SetProperty("collectionname", value);
    }

    public ZDictionary filter
    {
        get => GetDictionary("filter");
        set => SetProperty("filter", value);
    }
}

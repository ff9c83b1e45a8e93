using System.Collections;

namespace Plax.Services.Backend;

/// <summary>The backend's "documents" section: deleting the documents of a collection that match a filter; untimed.</summary>
public class ZDocuments
{
    public const string SECTION = "documents";
    public const string DELETE = "delete";

    public void Delete(ZDocumentOptions options, Action<ZResponse> callback) =>
        ZRequestRoutines.Start(SECTION, DELETE, SendDeleteRequest(SECTION, DELETE, options, callback), callback);

    public IEnumerator SendDeleteRequest(string section, string action, OrderedDictionary<string, object?> postdata, Action<ZResponse> callback) =>
        ZRequestRoutines.Untimed(section, action, postdata, callback);
}

using System.Buffers;
using System.Collections;
using System.Text;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Storage;
using Plax.Engine.Web;

namespace Plax.Services.Content;

public partial class Plax_BundleLoader
{
    // GETs the description into memory; on success its text is in the result.
    private IEnumerator FetchDescription(string file, string address, FetchResult result)
    {
        var request = Limited(WebRequest.Get(address), MaxDescriptionBytes);
        request.Send();
        yield return request;
        if (!Failed(file, request)) result.Text = request.Text;
        request.Dispose();
        result.Ok = result.Text is not null;
    }

    // Stores the downloaded description only once it decrypts, parses and has the shape every reader
    // relies on (see DynamicDataSetLoader.ReadContent), so an unreadable reply never replaces the good stored copy; the tree made here becomes the content JSON
    // unless one was built before, so the description is decrypted and parsed once.
    private bool StoreDescription(string file, string? text)
    {
        var loader = DynamicDataSetLoader.Instance;
        if (loader is null)
        {
            Log.Error("Error reading " + file + " - Error: no " + nameof(DynamicDataSetLoader) + " in the running scenes");
            return false;
        }
        JNode tree;
        try
        {
            tree = loader.ReadContent(text ?? "");
        }
        catch (Exception e) when (DynamicDataSetLoader.IsContentError(e))
        {
            Log.Error("Error reading " + file + " - Error: " + e.Message);
            return false;
        }
        try
        {
            WriteAscii(PersistentPath(file), text!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Error writing " + file + " - Error: " + e.Message);
            return false;
        }
        if (!loader.HasContentTree) loader.DecryptedJson = tree;
        Log.Message(file + " downloaded sucessfully!");
        return true;
    }

    // The text written as ASCII from a pooled buffer, not a copy of it on the heap.
    private void WriteAscii(string path, string text)
    {
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.ASCII.GetMaxByteCount(text.Length));
        try
        {
            var length = Encoding.ASCII.GetBytes(text, bytes);
            Runtime.Folders.Persistent.WriteAllBytes(path, new MemoryStream(bytes, 0, length, writable: false));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    // GETs a dataset file into a temporary file beside it, moved into place once it arrived whole.
    private IEnumerator FetchFile(string file, string address, FetchResult result)
    {
        var temporary = TemporaryFiles.Beside(PersistentPath(file));
        var request = Limited(WebRequest.GetToFile(address, temporary), MaxDatasetBytesOf(file));
        request.Send();
        yield return request;
        var failed = Failed(file, request);
        request.Dispose();
        if (failed) yield break;
        try
        {
            Runtime.Folders.Persistent.Move(temporary, PersistentPath(file), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Error writing " + file + " - Error: " + e.Message);
            DeleteQuietly(temporary);
            yield break;
        }
        Log.Message(file + " downloaded sucessfully!");
        result.Ok = true;
    }

    private static bool Failed(string file, WebRequest request)
    {
        if (string.IsNullOrEmpty(request.Error) && !request.IsHttpError) return false;
        Log.Error("Error downloading " + file + " - Error: " + request.Error);
        return true;
    }

    private void DeleteQuietly(string file)
    {
        try
        {
            Runtime.Folders.Persistent.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A temporary file of its own; its name tells it apart from the stored files.
        }
    }

    private sealed class FetchResult
    {
        public bool Ok;
        public string? Text;
    }
}

namespace Plax.Services.Backend;

/// <summary>
/// The backend client's small JSON reader and writer. Objects decode to ordered string-keyed
/// dictionaries, arrays to lists, numbers to doubles. The reader is lenient (optional commas, a key's
/// opening quote taken on trust, text after the first value ignored) and reports a missing top-level
/// value only through the last-error state; the writer gives null when some value cannot be written.
/// </summary>
public sealed partial class ZJSON
{
    public const int TOKEN_NONE = 0;
    public const int TOKEN_CURLY_OPEN = 1;
    public const int TOKEN_CURLY_CLOSE = 2;
    public const int TOKEN_SQUARED_OPEN = 3;
    public const int TOKEN_SQUARED_CLOSE = 4;
    public const int TOKEN_COLON = 5;
    public const int TOKEN_COMMA = 6;
    public const int TOKEN_STRING = 7;
    public const int TOKEN_NUMBER = 8;
    public const int TOKEN_TRUE = 9;
    public const int TOKEN_FALSE = 10;
    public const int TOKEN_NULL = 11;

    /// <summary>Initial capacity, in characters, of the writer's text builder.</summary>
    public const int BUILDER_CAPACITY = 5000;

    /// <summary>Deepest nesting of objects and arrays read or written; deeper is a failed value, not a stack overflow.</summary>
    public const int MAX_DEPTH = 512;

    private static ZJSON? instance;

    private int lastErrorIndex = -1;
    private string? lastDecode = "";

    private ZJSON()
    {
    }

    private static ZJSON Instance => instance ??= new ZJSON();

    /// <summary>The value of <paramref name="json"/>, or null; a text not beginning with a value records error index 0.</summary>
    public static object? JsonDecode(string? json) => JsonDecode(json, long.MaxValue, out _);

    /// <summary>
    /// As <see cref="JsonDecode(string?)"/>, refusing a text of more than <paramref name="maxValues"/> values
    /// (scalars and containers): then null, with <paramref name="tooManyValues"/> set, before the rest is read.
    /// </summary>
    public static object? JsonDecode(string? json, long maxValues, out bool tooManyValues)
    {
        var self = Instance;
        self.lastDecode = json;
        tooManyValues = false;
        if (json is null) return null;
        var index = 0;
        var success = true;
        self._depthExceededAt = -1;
        self._valuesLeft = maxValues;
        self._keys.Clear();
        try
        {
            var value = self.ParseValue(json, ref index, ref success, 0);
            if (success)
            {
                self.lastErrorIndex = -1;
                return value;
            }
            tooManyValues = self.TooManyValues;
            self.lastErrorIndex = self._depthExceededAt >= 0 ? self._depthExceededAt : 0;
            return null;
        }
        finally
        {
            self._keys.Clear();
        }
    }

    /// <summary>The JSON text of <paramref name="json"/>, or null when some value in it cannot be written.</summary>
    public static string? JsonEncode(object? json)
    {
        var builder = new System.Text.StringBuilder(BUILDER_CAPACITY);
        return Instance.SerializeValue(json, builder, 0) ? builder.ToString() : null;
    }

    public static bool LastDecodeSuccessful() => Instance.lastErrorIndex == -1;

    public static int GetLastErrorIndex() => Instance.lastErrorIndex;

    /// <summary>The last decoded text from five characters before the error to fifteen after it, both included.</summary>
    public static string GetLastErrorSnippet()
    {
        var self = Instance;
        if (self.lastErrorIndex == -1 || string.IsNullOrEmpty(self.lastDecode)) return "";
        var start = System.Math.Max(0, self.lastErrorIndex - 5);
        var end = System.Math.Min(self.lastErrorIndex + 15, self.lastDecode.Length - 1);
        return end < start ? "" : self.lastDecode.Substring(start, end - start + 1);
    }
}

using Plax.Engine.Core;

namespace Plax.Engine.Device;

/// <summary>
/// The device's system language as a language tag ("en", "pt-PT", "pt_BR"); English unless the host
/// or a test sets another.
/// </summary>
public sealed class SystemLanguage
{
    private string _tag = "en";

    /// <summary>Created per runtime through <see cref="Runtime.Service{T}"/>.</summary>
    public SystemLanguage(Runtime _)
    {
    }

    /// <summary>The language tag the device reports.</summary>
    public string Tag
    {
        get => _tag;
        set => _tag = string.IsNullOrWhiteSpace(value) ? "en" : value.Trim();
    }

    /// <summary>The tag's language part in lower case ("pt" for "pt-PT" or "pt_BR").</summary>
    public string LanguageCode
    {
        get
        {
            var cut = _tag.IndexOfAny(['-', '_']);
            return (cut < 0 ? _tag : _tag[..cut]).ToLowerInvariant();
        }
    }
}

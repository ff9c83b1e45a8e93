using Plax.Engine.Core;

namespace Plax.Shell;

// The look-ups the localised components share: the manager, and an entry of a per-language map.
public partial class LanguageManager
{
    /// <summary>
    /// <see cref="Instance"/>, or null with the error "<paramref name="owner"/>: no LanguageManager in the
    /// scene; <paramref name="skipped"/>" when there is none.
    /// </summary>
    internal static LanguageManager? Required(string owner, string skipped)
    {
        if (Instance is { } language) return language;
        Log.Error(owner + ": no LanguageManager in the scene; " + skipped);
        return null;
    }

    /// <summary>
    /// The current language's entry of <paramref name="map"/>. A language missing from the map is a
    /// configuration error: "<paramref name="owner"/>: no <paramref name="kind"/> for the language L; the
    /// <paramref name="target"/> is not changed".
    /// </summary>
    internal bool TryGetCurrent<T>(SerializableDictionary<ELANGUAGE, T> map, string owner, string kind, string target, out T value)
    {
        if (map.TryGetValue(CurrentLanguage, out value)) return true;
        Log.Error(owner + ": no " + kind + " for the language " + CurrentLanguage + "; the " + target + " is not changed");
        return false;
    }
}

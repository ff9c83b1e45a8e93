using Plax.Engine.Core;

namespace Plax.Shell;

// Placeholder for the localisation work: the boot loader and later screens compile against these members.
public class LanguageManager : Behaviour
{
    public static event Action? LanguageChanged;

    private static LanguageManager? _instance;

    public static LanguageManager? Instance => _instance ??= Runtime.Current?.FindFirst<LanguageManager>();

    public void SetLanguage(string language) => LanguageChanged?.Invoke();
}

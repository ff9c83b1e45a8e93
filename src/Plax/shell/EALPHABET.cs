namespace Plax.Shell;

/// <summary>The writing systems a language's texts use.</summary>
public enum EALPHABET
{
    LATIN, CHINESE, JAPANESE, KOREAN, RUSSIAN, GREEK, ARABIC,
}

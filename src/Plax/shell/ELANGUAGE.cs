namespace Plax.Shell;

/// <summary>The languages of the text tables; a value's name is part of its table's resource name.</summary>
public enum ELANGUAGE
{
    ENGLISH, PORTUGUESE, PORTUGUESE_BR, FRENCH, SPANISH, DUTCH, CHINESE,
}

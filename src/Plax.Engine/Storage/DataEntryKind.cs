namespace Plax.Engine.Storage;

/// <summary>What an entry of the data folder is, as the folder holds it (a link is not followed).</summary>
public enum DataEntryKind
{
    File,
    Folder,
    Link,
    Fifo,
    CharacterDevice,
    BlockDevice,
    Socket,
    Other,
}

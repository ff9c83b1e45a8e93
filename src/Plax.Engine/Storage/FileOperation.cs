namespace Plax.Engine.Storage;

/// <summary>The operation on an entry that failed (<see cref="FileFailure.Operation"/>), which says what its failure is told as.</summary>
public enum FileOperation
{
    /// <summary>A path resolved beneath a folder: one that leaves it is refused.</summary>
    Resolve,

    /// <summary>A file opened beneath a folder.</summary>
    Open,

    /// <summary>A file named from outside any folder opened, its links followed.</summary>
    OpenOutside,

    /// <summary>A folder on the way to a path opened (or made) beneath a folder.</summary>
    OpenWay,

    /// <summary>A folder opened by its path to be held.</summary>
    OpenFolder,

    /// <summary>A held folder opened again for one operation (it may be closed).</summary>
    Reach,

    /// <summary>A file read within a bound, and found larger than it: the one failure of this operation.</summary>
    Read,

    /// <summary>An entry renamed.</summary>
    Rename,

    /// <summary>A file or a link removed.</summary>
    Remove,

    /// <summary>An empty folder removed.</summary>
    RemoveFolder,

    /// <summary>An entry of a tree removed.</summary>
    RemoveTree,

    /// <summary>An entry looked at.</summary>
    Examine,

    /// <summary>A private folder made.</summary>
    Make,

    /// <summary>An entry's last write or mode set.</summary>
    Change,
}

namespace Plax.Engine.Storage;

/// <summary>
/// A tree claimed for its removal (<see cref="DataRoot.RemoveTree"/>) and not removed whole: an entry in it
/// could not be removed, or the removal was stopped. What could be removed is; the rest stays under the
/// claim's name, <see cref="Left"/>, for a later run's sweep to take up. The message names it and says why.
/// </summary>
public sealed class TreeLeftException(string left, string why, Exception? inner = null) : IOException($"{left} is left: {why}", inner)
{
    /// <summary>The full path of what is left: the tree under its claim's name.</summary>
    public string Left { get; } = left;
}

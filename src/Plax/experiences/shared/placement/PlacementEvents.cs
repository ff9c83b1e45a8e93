namespace Plax.Experiences.Shared.Placement;

/// <summary>
/// A scene controller's static events as its screen hears them, each given a handler and whether to add
/// it (true) or remove it (false). Each scene's controller declares events of the same names of its own.
/// </summary>
public sealed record PlacementEvents(
    Action<Action, bool> FloorPlaneUpdated,
    Action<Action, bool> PlacePlayer,
    Action<Action<int>, bool> HighlightedElementUsed,
    Action<Action, bool> RemovePlayer,
    Action<Action<bool>, bool> StartDownloadPlayer,
    Action<Action, bool> FinishDownloadPlayer,
    Action<Action<float>, bool> UpdateDownloadPlayer);

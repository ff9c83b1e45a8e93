using Plax.Engine.Json;
using Plax.Experiences.RealSize;

namespace Plax.Minigame;

/// <summary>
/// The minigame controller. It places its player with the shared placement core, raising its own
/// events of the same names; a figure created while it exists hands itself to the game's set-up.
/// </summary>
public partial class MinigameManager : PlayerPlacementManager
{
    /// <summary>A new floor was chosen, or the floor plane itself was updated.</summary>
    public static event Action? onFloorPlaneUpdated;

    public static event Action? onPlacePlayer;
    public static event Action? onRemovePlayer;
    public static event Action<int>? onHighlightedElementUsed;
    public static event Action<bool>? onStartDownloadPlayer;
    public static event Action? onFinishDownloadPlayer;
    public static event Action<float>? onUpdateDownloadPlayer;
    public static event Action? onConnectionError;

    /// <summary>Makes a newly created figure the game's player.</summary>
    public void SetupMinigameForPlayer(FullSizePlayer player) => _gamePlayer = player;

    private FullSizePlayer? _gamePlayer;

    /// <summary>The figure created last, which the game plays with.</summary>
    public FullSizePlayer? GamePlayer => _gamePlayer;

    protected override void RaiseFloorPlaneUpdated() => onFloorPlaneUpdated?.Invoke();

    protected override void RaisePlacePlayer() => onPlacePlayer?.Invoke();

    protected override void RaiseRemovePlayer() => onRemovePlayer?.Invoke();

    protected override void RaiseHighlightedElementUsed(int index) => onHighlightedElementUsed?.Invoke(index);

    protected override void RaiseStartDownloadPlayer(bool cached) => onStartDownloadPlayer?.Invoke(cached);

    protected override void RaiseFinishDownloadPlayer() => onFinishDownloadPlayer?.Invoke();

    protected override void RaiseUpdateDownloadPlayer(float progress) => onUpdateDownloadPlayer?.Invoke(progress);

    protected override void RaiseConnectionError() => onConnectionError?.Invoke();

    protected override bool RaisesConnectionErrorWithoutRequest => false;

    protected override bool ShowsPlanesWhenNoPlayerStands => false;

    protected override void RegisterPlayerSeen(JNode entry, string team) { }
}

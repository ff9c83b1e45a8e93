namespace Plax.Shell;

/// <summary>The module's named layers, defined at install before any bundle is read (templates may name them).</summary>
public static class PlaxLayers
{
    /// <summary>The layer of the touchable figures' colliders.</summary>
    public const int PlayerLayer = 8;

    /// <summary>The only layer on which a figure's lights stay on.</summary>
    public const int PlayerEyesLayer = 9;

    public const string PlayerLayerName = "Player";

    public const string PlayerEyesLayerName = "PLAYER_Eyes";
}

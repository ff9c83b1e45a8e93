/*
 * Exposes persisted user, team, version and score values as static properties that hold no copy of
 * their own: each read and write goes straight to the protected preferences. Every access passes
 * through Layer, which takes the PlayerDataLayer service from the current runtime, so a runtime
 * must exist before a property is touched. Keys come from nameof, so renaming a property loses
 * sight of the value saved under its old name.
 */
using Plax.Engine.Core;
using Plax.Engine.Storage;

namespace Plax.Shell;

/// <summary>
/// The values the module keeps between runs, each under its own property name as preference key,
/// behind the tamper-detecting layer: an edited or copied value reads as its default.
/// </summary>
public static class PlayerData
{
    private static ProtectedPreferences Layer
    {
        get
        {
            // Looked up on each access, so the values follow whichever runtime is current; with
            // none, reads and writes alike throw instead of returning a default.
            var runtime = Runtime.Current ?? throw new InvalidOperationException($"{nameof(PlayerData)}: no runtime");
            return runtime.Service<PlayerDataLayer>().Layer;
        }
    }

    public static string SelectedTeam
    {
        get => Layer.GetString(nameof(SelectedTeam), "velkora");
        set => Layer.SetString(nameof(SelectedTeam), value);
    }

    public static bool ClearCacheAtStartup
    {
        // Stored as an integer: only 1 reads as true, so a stored 2 would read as false.
        get => Layer.GetInt(nameof(ClearCacheAtStartup), 0) == 1;
        set => Layer.SetInt(nameof(ClearCacheAtStartup), value ? 1 : 0);
    }

    public static int DataSetVersion
    {
        get => Layer.GetInt(nameof(DataSetVersion), 0);
        set => Layer.SetInt(nameof(DataSetVersion), value);
    }

    public static string UserID
    {
        get => Layer.GetString(nameof(UserID), "");
        set => Layer.SetString(nameof(UserID), value);
    }

    public static string UserEmail
    {
        get => Layer.GetString(nameof(UserEmail), "");
        set => Layer.SetString(nameof(UserEmail), value);
    }

    public static string UserName
    {
        get => Layer.GetString(nameof(UserName), "");
        set => Layer.SetString(nameof(UserName), value);
    }

    public static string SelectedPlayer
    {
        get => Layer.GetString(nameof(SelectedPlayer), "");
        set => Layer.SetString(nameof(SelectedPlayer), value);
    }

    public static int MinigameBestScore
    {
        get => Layer.GetInt(nameof(MinigameBestScore), 0);
        set => Layer.SetInt(nameof(MinigameBestScore), value);
    }

    public static int LastMinigameScore
    {
        get => Layer.GetInt(nameof(LastMinigameScore), 0);
        set => Layer.SetInt(nameof(LastMinigameScore), value);
    }

    public static string LastMinigamePlayerName
    {
        get => Layer.GetString(nameof(LastMinigamePlayerName), "");
        set => Layer.SetString(nameof(LastMinigamePlayerName), value);
    }
}

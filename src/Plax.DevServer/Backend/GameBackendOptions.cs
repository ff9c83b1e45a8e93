namespace Plax.DevServer.Backend;

/// <summary>How the development game backend runs. Its text form leaves the keys out.</summary>
public sealed class GameBackendOptions
{
    public GameBackendOptions(string publicKey, string privateKey)
    {
        PublicKey = publicKey;
        PrivateKey = privateKey;
    }

    /// <summary>The key every request names in its address and body.</summary>
    public string PublicKey { get; }

    /// <summary>The key that signs request bodies; never sent or logged.</summary>
    public string PrivateKey { get; }

    /// <summary>
    /// The SQLite file that keeps the scores; null keeps them in memory. A name beneath "/proc/self/fd/N",
    /// a folder the caller holds open, opens the file in that folder wherever its path leads at the open.
    /// </summary>
    public string? DatabasePath { get; init; }

    /// <summary>The loopback port; 0 for any free one.</summary>
    public int Port { get; init; }

    /// <summary>Most entries a leaderboard answers with.</summary>
    public int LeaderboardSize { get; init; } = 100;

    /// <summary>The game variables "gamevars" answers with.</summary>
    public IReadOnlyDictionary<string, string> GameVars { get; init; } = new Dictionary<string, string>
    {
        ["leaderboard_size"] = "100",
        ["minigame_enabled"] = "true",
    };

    /// <summary>The backend clock.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public override string ToString() => $"game backend (database {DatabasePath ?? "in memory"}, port {Port})";
}

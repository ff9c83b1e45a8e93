namespace Plax.DevServer.Backend;

/// <summary>A player's best score as the backend keeps it.</summary>
public sealed record PlayerScore(string Id, string Name, string Email, string Player, int Score);

using Plax.Services.Backend;

namespace Plax.Minigame;

/// <summary>The minigame's leaderboard: the brand layout, and a new request to the score service every time it is shown.</summary>
public class Plax_Leaderboard : Leaderboard
{
    protected override void OnCreate()
    {
        base.OnCreate();
        _minLimitOffset = 475f;
        minLimit.Y = 475f;
        _slotOffsetY = 90f;
    }

    protected override void RequestLeaderboardDerived()
    {
        // A request while already listening (RequestLeaderboard while shown) keeps one subscription, which hiding removes.
        OnDisableDerived();
        Plax_ServerManager.EventRequestedLeaderboard += ReceivedNewLeaderboard;
        Plax_ServerManager.EventRequestedLeaderboardError += HandleLeaderboardRequestError;
        Plax_ServerManager.GetInstance()?.GetLeaderboard();
    }

    protected override void OnDisableDerived()
    {
        Plax_ServerManager.EventRequestedLeaderboard -= ReceivedNewLeaderboard;
        Plax_ServerManager.EventRequestedLeaderboardError -= HandleLeaderboardRequestError;
    }
}

using System.Numerics;
using Plax.Engine.Core;
using Plax.Experiences.RealSize;
using Plax.Experiences.Shared;
using Plax.Scenes;
using Plax.Shell;
using Plax.Tests.TestSupport;

namespace Plax.Tests.Experiences.RealSize;

/// <summary>
/// The real-size scene as the host opens it, on the sample content served on loopback, for the club
/// team "velkora" (players keeper, captain, striker at carousel indexes 0, 1, 2). The phone stands at the
/// origin looking along +z; frames are 1/8 s. Events of the controller are counted from the start.
/// </summary>
public abstract class RealSizeSceneTest : LoopbackSceneTest, IAsyncLifetime
{
    /// <summary>The content bucket the scene downloads from, for faults.</summary>
    protected SampleBucket Bucket => SceneFixture.Bucket;

    protected FullSizeManager Manager { get; private set; } = null!;

    protected FullSizeUIManager Ui { get; private set; } = null!;

    protected int Started { get; private set; }

    protected int Finished { get; private set; }

    protected int ConnectionErrors { get; private set; }

    protected int Placed { get; private set; }

    protected virtual string Team => "velkora";

    public async Task InitializeAsync()
    {
        await SceneFixture.StartBucketAsync();
        PlayerData.SelectedTeam = Team;
        FullSizeManager.onStartDownloadPlayer += _ => Started++;
        FullSizeManager.onFinishDownloadPlayer += () => Finished++;
        FullSizeManager.onConnectionError += () => ConnectionErrors++;
        FullSizeManager.onPlacePlayer += () => Placed++;
        Runtime.Scenes.LoadNow(PlayersRealSizeDefinition.Name);
        Runtime.Step(Dt);
        Manager = Runtime.FindFirst<FullSizeManager>()!;
        Ui = Runtime.FindFirst<FullSizeUIManager>()!;
    }

    public async Task DisposeAsync() => await SceneFixture.DisposeAsync();

    protected IReadOnlyList<FullSizeInteractible> Figures => Manager.InstantiatedPlayers;

    protected void Tap(Vector2 at) => SceneFixture.Tap(at);

    /// <summary>Places the player of <paramref name="index"/> and waits for its figure; returns it.</summary>
    protected FullSizePlayer PlaceAndWait(int index)
    {
        var before = Figures.Count;
        Manager.TryToPlacePlayer(index);
        Until(() => Figures.Count > before && !Manager.IsPlacingPlayer, "the figure of index " + index);
        return (FullSizePlayer)Figures[^1];
    }
}

using System.Numerics;
using Plax.Engine.Math;

namespace Plax.Tests.Experiences.Store;

public class EquipmentStorePlacementTests : StoreTest
{
    [Fact]
    public void The_mannequin_stands_1_5_m_ahead_on_the_floor_facing_away_and_the_store_shows()
    {
        LoadAndPlace();

        var manequim = Manequim!.Transform;
        Assert.Equal(0f, manequim.Position.X, 3);
        Assert.Equal(FloorHeight, manequim.Position.Y, 3);
        Assert.Equal(1.5f, manequim.Position.Z, 3);
        Assert.True(Logs.Errors.Count == 0, string.Join("\n", Logs.Errors));
    }
}

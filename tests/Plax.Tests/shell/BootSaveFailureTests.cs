/*
 * Makes every save of the preferences file fail during a boot, through the AtomicFile hook, and
 * checks that the boot still ends in the requested scene with the chosen team held in memory.
 */
using Plax.Engine.Storage;
using Plax.Shell;

namespace Plax.Tests.Shell;

/// <summary>The boot on a data folder whose preferences cannot be saved (a full disk).</summary>
public sealed class BootSaveFailureTests : BootTest
{
    [Fact]
    public void A_team_write_that_cannot_be_saved_is_one_error_and_the_scene_still_loads_with_the_team()
    {
        var store = Path.Combine(Runtime.Folders.PersistentDataPath, Preferences.FileName);
        AtomicFile.BeforeRename = path =>
        {
            // Only the preferences path throws; writes to other files go on as usual.
            if (path == store) throw new IOException("No space left on device");
        };
        try
        {
            Boot("Stadium_AR*en_US*velkora*");
            StepUntilBooted();
            // The extra frames give a repeated save attempt time to log a second error.
            Runtime.StepFrames(30);
        }
        finally
        {
            // The hook is static, so leaving it set would carry the failure into later tests.
            AtomicFile.BeforeRename = null;
        }

        Assert.Equal(["Stadium_AR="], Received.Select(r => r.Scene + "=" + r.Argument));
        Assert.Equal("velkora", PlayerData.SelectedTeam);
        var error = Assert.Single(Logs.Errors);
        Assert.Equal($"Preferences could not be saved to {store} (No space left on device); this run goes on with the values it holds", error);
    }
}

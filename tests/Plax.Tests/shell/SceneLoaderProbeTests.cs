/*
 * Runs the scene loader's connectivity probe against a loopback HTTP server with one fixed reply
 * per case, and compares the log and the connection error panel with that reply. The probe address
 * goes into the settings before boot, and the probe is then started by hand as a routine and
 * stepped to its end. A failed HTTP status opens the panel, while a reply that is not JSON is only
 * logged.
 */
using System.Collections;
using Microsoft.AspNetCore.Http;
using Plax.DevServer;
using Plax.Shell;

namespace Plax.Tests.Shell;

public class SceneLoaderProbeTests : BootTest
{
    [Theory]
    [InlineData(200, "{\"players\":[]}", null, false)]
    [InlineData(500, "{}", "HTTP/1.1 500 Internal Server Error", true)]
    [InlineData(200, "<html>", "Connectivity probe: the reply is not JSON", false)]
    public async Task The_probe_logs_the_reply_or_shows_the_connection_error_panel_with_the_error(
        int status, string body, string? error, bool panelShown)
    {
        await using var server = await LoopbackServer.StartAsync(async context =>
        {
            context.Response.StatusCode = status;
            await context.Response.WriteAsync(body);
        });
        Runtime.Settings.Set("ConnectivityProbeUrl", server.BaseUrl + "status");
        Boot("");
        Runtime.StepFrames(3);
        var loader = Runtime.FindFirst<SceneLoader>()!;

        var probe = loader.StartRoutine((IEnumerator)loader.GetPlayerDataFromWeb());
        Runtime.Until(() => probe.IsDone, "the probe did not end");

        if (error is null)
        {
            Assert.Contains(body, Logs.Messages);
            Assert.Empty(Logs.Errors);
        }
        else
        {
            Assert.StartsWith(error, Assert.Single(Logs.Errors));
        }
        Assert.Equal(panelShown, loader.connectionErrorPanel!.ActiveSelf);
        var label = loader.connectionErrorPanelErrorCode!;
        Assert.Equal(panelShown, label.SceneObject.ActiveInHierarchy);
        // The label shows exactly the logged status line, so the text in the row is checked
        // against both.
        if (panelShown) Assert.Equal(error, label.text);
        Assert.Equal([SceneLoader.LOAD_SCENE_NAME], LoadedNames);
    }
}

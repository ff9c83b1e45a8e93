using System.Collections;
using System.Globalization;
using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Experiences.Shared;
using Plax.Services.Content;

namespace Plax.Experiences.Stadium;

// The scene arguments: the interior to start with and the flags.
public partial class PortalUIManager
{
    // An interior id waits for the content before it can be looked up; the model waits for the lookup.
    // The lookup stops with the component; enabled again, it starts over with the same id.
    private bool _startIndexPending;
    private int _startIndexId;

    /// <summary>The scene arguments: field 0 the interior id to start with, field 1 the flags.</summary>
    public void ManageSceneArgument(string argument)
    {
        Log.Message("PortalUIManager Message received!: " + argument);
        var fields = argument.Split('*');
        Log.Message("PortalUIManager arguments count: " + fields.Length);
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            Log.Message("argument index '" + i + "': " + field);
            if (i == 0)
            {
                if (field.Length == 0)
                {
                    Log.Message("No interior id in the scene arguments; starting with the first interior");
                    return;
                }
                if (!int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id))
                {
                    Log.Warning("The interior id '" + field + "' of the scene arguments is not an integer; the arguments are ignored");
                    return;
                }
                _startIndexPending = true;
                _startIndexId = id;
                StartRoutine(SetStartIndexWhenContentIsThere(id));
            }
            else if (i == 1)
            {
                Log.Message("Stadium arg: " + field);
                if (field.Contains("hide_teams_button", StringComparison.Ordinal)) TeamsDropDown.HideTeamsButton = true;
            }
            else
            {
                Log.Error("No more arguments supported!: " + i);
            }
        }
    }

    private IEnumerator SetStartIndexWhenContentIsThere(int id)
    {
        while (Plax_BundleLoader.Instance is not { DownloadOptraneDatasetAndJsonComplete: true }) yield return null;
        targetIndexPortalToPlaceOnStart = 0;
        var interiors = StadiumContent.Interiors;
        for (var i = 0; i < interiors.Count; i++)
        {
            var entryId = interiors[i]["id"];
            // Only a JSON number matches: an id written as a text never does.
            if (entryId.Kind != JNodeKind.Number || entryId.AsDouble != id) continue;
            targetIndexPortalToPlaceOnStart = i;
            break;
        }
        _startIndexPending = false;
    }
}

using System.Collections;
using System.Globalization;
using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Experiences.Shared.Placement;

public abstract partial class PlayerPlacementManager
{
    /// <summary>
    /// Reads the scene argument: its '*'-separated fields, each logged with its index and handed to
    /// <paramref name="readField"/>; a field it does not take (it returns false) is logged as unsupported.
    /// </summary>
    protected static void ReadSceneArgument(string receiver, string argument, Func<int, string, bool> readField)
    {
        Log.Message(receiver + " Message received!: " + argument);
        var fields = argument.Split('*');
        Log.Message("Number of arguments: " + fields.Length);
        for (var i = 0; i < fields.Length; i++)
        {
            var field = fields[i];
            Log.Message("argument index '" + i + "': " + field);
            if (!readField(i, field)) Log.Error("No more arguments supported!: " + i);
        }
    }

    /// <summary>
    /// The start player's id field, logged as <paramref name="label"/>: a known id is pre-downloaded in the
    /// background and becomes the pending start placement once the content has arrived. An empty field is
    /// the ordinary launch without arguments; a field that is no integer is a warning. Both place nobody.
    /// </summary>
    protected void ReadStartPlayerId(string label, string field)
    {
        Log.Message(label + ": " + field);
        var id = -1;
        if (field.Length > 0 && !int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out id))
        {
            Log.Warning(label + " is not an integer: '" + field + "'");
            id = -1;
        }
        targetIndexPlayerToPlaceOnStart = -1;
        if (id != -1) StartRoutine(PreparePlayerOnStart(id));
    }

    /// <summary>The flags field, logged as <paramref name="label"/>: "hide_teams_button" hides the club-team picker.</summary>
    protected static void ReadFlags(string label, string field)
    {
        Log.Message(label + ": " + field);
        if (field.Contains("hide_teams_button")) TeamsDropDown.HideTeamsButton = true;
    }

    /// <summary>The carousel index of the club team's entry with content id <paramref name="id"/>, or -1.</summary>
    protected abstract int FindStartPlayerIndex(int id);

    // Looks the scene argument's player up once the content is there and pre-downloads it.
    private IEnumerator PreparePlayerOnStart(int id)
    {
        while (!IsContentReady) yield return null;
        var index = FindStartPlayerIndex(id);
        targetIndexPlayerToPlaceOnStart = index;
        if (index != -1) yield return InstantiatePlayer(index, Vector3.Zero, true);
    }
}

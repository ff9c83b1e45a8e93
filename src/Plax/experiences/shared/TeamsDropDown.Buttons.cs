using Plax.Engine.Core;
using Plax.Engine.Json;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;
using Plax.Services.Content;
using Plax.Shell;

namespace Plax.Experiences.Shared;

public partial class TeamsDropDown
{
    // The members of the content's "teams", in stored order; none, logged, when the content cannot be read.
    private IReadOnlyList<KeyValuePair<string, JNode>> Teams()
    {
        if (DynamicDataSetLoader.Instance is not { } loader)
        {
            Log.Error("TeamsDropDown: no content loader in the scene; no club teams listed");
            return [];
        }
        try
        {
            return loader.DecryptedJson["teams"].Members;
        }
        catch (Exception e) when (DynamicDataSetLoader.IsContentError(e))
        {
            Log.Error("TeamsDropDown: the content cannot be read; no club teams listed: " + e.Message);
            return [];
        }
    }

    // A team without a badge would show as an empty button, so it gets none.
    private void AddTeamButton(string key)
    {
        if (Badge(key, warn: false) is not { } badge)
        {
            _once.Warning($"TeamsDropDown: club team '{key}' has no badge; it gets no button");
            return;
        }
        if (elementPrefab is null)
        {
            _once.Warning("TeamsDropDown: no team button template; no club teams listed");
            return;
        }
        var button = Runtime.Instantiate(elementPrefab, Transform);
        button.Name = "TeamButton: " + key;
        if (button.GetComponent<Image>() is { } image) image.sprite = badge;
        var trigger = button.GetComponent<PointerEventTrigger>() ?? button.AddComponent<PointerEventTrigger>();
        trigger.Add(PointerEventKind.Click, _ => TeamButtonSelected(key));
        icons.Add(button);
        _iconsAvailable.Add(button);
    }

    // The launch string may name a club team the scene has no badge for: the main button then keeps its picture.
    private void ShowSelectedTeamBadge()
    {
        if (mainButtonIcon is null) return;
        if (Badge(PlayerData.SelectedTeam, warn: true) is { } badge) mainButtonIcon.sprite = badge;
    }

    private Sprite? Badge(string key, bool warn)
    {
        if (teamSpriteDict.TryGetValue(key, out var badge) && badge is not null) return badge;
        if (warn) _once.Warning($"TeamsDropDown: no badge for the selected club team '{key}'; the main button keeps its picture");
        return null;
    }
}

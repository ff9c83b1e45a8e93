using Plax.Engine.Core;
using Plax.Engine.Ui;
using Plax.Experiences.Shared;
using Plax.Shell;

namespace Plax.Experiences.Figures;

/// <summary>One labelled piece of a figure's base: a localised text and a number that turns to the camera.</summary>
public class WukBasePiece : Behaviour
{
    /// <summary>The UI text; it carries a <see cref="LocalizedText"/>.</summary>
    public Text? textComponent;

    public LookAtOnY? numberComponent;

    /// <summary>Shows the English text of <paramref name="textID"/> in upper case at once; the localised text takes over on its next refresh.</summary>
    public void SetText(int textID)
    {
        if (textComponent?.GetComponent<LocalizedText>() is not { } localized)
        {
            Log.Error("LocalizedText component missing! On gameobject: " + Name);
            return;
        }
        localized.textID = textID;
        textComponent.text = LanguageManager.GetText(textID, ELANGUAGE.ENGLISH).Text.ToUpperInvariant();
    }
}

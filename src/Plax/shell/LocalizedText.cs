using Plax.Engine.Core;
using Plax.Engine.Ui;

namespace Plax.Shell;

/// <summary>
/// Shows the current language's text of <see cref="textID"/> on the UI text of its object. It follows
/// language changes from its first start on, hidden or not, and refreshes one frame after each enable.
/// </summary>
public class LocalizedText : Behaviour
{
    public int textID;

    /// <summary>The UI text on the same object, taken when the component is created.</summary>
    public Text? textObj;

    private bool _subscribed;

    protected override void OnCreate()
    {
        textObj = GetComponent<Text>();
    }

    protected override void OnStart()
    {
        if (_subscribed) return;
        _subscribed = true;
        LanguageManager.LanguageChanged += UpdateText;
    }

    // One frame later, so that a language change in the same frame is already applied.
    protected override void OnEnable()
    {
        Invoke(nameof(UpdateText), Runtime.Time.DeltaTime);
    }

    protected override void OnDestroy()
    {
        if (_subscribed) LanguageManager.LanguageChanged -= UpdateText;
    }

    /// <summary>Puts the current language's text of <see cref="textID"/> in place (empty for an id the table lacks).</summary>
    public void UpdateText()
    {
        if (textObj is null) return;
        if (LanguageManager.Required(Name, "text " + textID + " is not shown") is not { } language) return;
        textObj.text = language.GetText(textID).Text;
    }
}

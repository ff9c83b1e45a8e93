using Plax.Engine.Core;
using Plax.Engine.Ui;

namespace Plax.Shell;

/// <summary>Base of the texts that refresh when shown and on every language change while shown.</summary>
public class FontInfo : Behaviour
{
    /// <summary>The UI text on the same object, taken when the component is created.</summary>
    protected Text? _textMesh;

    protected override void OnCreate()
    {
        _textMesh = GetComponent<Text>();
    }

    protected override void OnEnable()
    {
        LanguageManager.LanguageChanged += SetInfo;
        SetInfo();
    }

    protected override void OnDisable()
    {
        LanguageManager.LanguageChanged -= SetInfo;
    }

    /// <summary>Refreshes the text; nothing in the base.</summary>
    public virtual void SetInfo()
    {
    }
}

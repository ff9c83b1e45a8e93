using Plax.Engine.Core;

namespace Plax.Shell;

/// <summary>A UI text showing the current language's text of <see cref="textID"/>.</summary>
public class TextObject : FontInfo
{
    public int textID;

    public override void SetInfo()
    {
        base.SetInfo();
        // Shown only when both the language service and the UI text exist.
        if (_textMesh is null || LanguageManager.Instance is not { } language) return;
        _textMesh.text = language.GetText(textID).Text;
    }
}

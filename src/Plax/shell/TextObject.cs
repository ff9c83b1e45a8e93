using Plax.Engine.Core;

namespace Plax.Shell;

/// <summary>A UI text showing the current language's text of <see cref="textID"/>.</summary>
public class TextObject : FontInfo
{
    public int textID;

    public override void SetInfo()
    {
        base.SetInfo();
        if (_textMesh is null) return;
        if (LanguageManager.Instance is not { } language)
        {
            Log.Error(Name + ": no LanguageManager in the scene; text " + textID + " is not shown");
            return;
        }
        _textMesh.text = language.GetText(textID).Text;
    }
}

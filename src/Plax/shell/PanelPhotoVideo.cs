using Plax.Engine.Core;

namespace Plax.Shell;

/// <summary>Marks a capture button as the photo or the video button.</summary>
public class PanelPhotoVideo : Behaviour
{
    public enum E_RECORD_TYPE
    {
        PHOTO = 0,
        VIDEO = 1,
    }

    public E_RECORD_TYPE buttonType;
}

using Plax.Engine.Rendering;

namespace Plax.Shell.Ui;

public partial class MenuSliderConfig
{
    /// <summary>One entry of a carousel: its picture, and whether the content hides it.</summary>
    [Serializable]
    public class SliderElement
    {
        public Sprite? sprite;
        public bool isHidden;
    }
}

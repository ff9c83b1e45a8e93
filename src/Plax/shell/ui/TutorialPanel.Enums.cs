/*
 * Gives the panel's fade types and directions their fixed numeric values.
 */
namespace Plax.Shell.Ui;

public partial class TutorialPanel
{
    public enum E_FADE_TYPE
    {
        IN = 0,
        OUT = 1,
    }

    public enum E_FADE_DIRECTION
    {
        LEFT = 0,
        RIGHT = 1,
    }
}

/*
 * Names the menu's phases; ANIMATING covers both opening and closing.
 */
namespace Plax.Shell.Ui;

public partial class DropDownIconMenu
{
    public enum EMENU_STATE
    {
        OFF = 0,
        ANIMATING = 1,
        ON = 2,
    }
}

namespace Plax.Shell;

// Placeholder: the curves themselves are written with the easing work.
public partial class SystemManager
{
    public static float EaseMethod(EEASE_TYPE type, float start, float end, float value) => Linear(start, end, value);

    public static float Linear(float start, float end, float value) => start + (end - start) * value;

    public static float EaseInOutCirc(float start, float end, float value) => Linear(start, end, value);

    public static float EaseOutBack(float start, float end, float value) => Linear(start, end, value);
}

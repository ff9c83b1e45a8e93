using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Engine.Simulation;

/// <summary>The screen turning to an orientation (a portrait orientation on a landscape screen swaps its width and height).</summary>
internal sealed class DeviceScriptOrientation(ScreenOrientation orientation) : DeviceScriptAction
{
    public ScreenOrientation Orientation { get; } = orientation;

    protected internal override bool Play(Runtime runtime, int frame)
    {
        runtime.Service<Screen>().Orientation = Orientation;
        return true;
    }
}

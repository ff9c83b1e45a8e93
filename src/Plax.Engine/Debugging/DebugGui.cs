using Plax.Engine.Core;
using Plax.Engine.Ui;

namespace Plax.Engine.Debugging;

/// <summary>
/// The immediate-mode debug UI: each frame, after the late updates, every behaviour's debug-UI hook draws
/// what it wants shown; what was drawn is kept until the next frame's pass, so tests and the host can read it.
/// <c>runtime.Service&lt;DebugGui&gt;()</c>.
/// </summary>
public sealed class DebugGui
{
    private readonly List<DebugLabel> _labels = new();

    /// <summary>Made once per runtime by <c>runtime.Service&lt;DebugGui&gt;()</c>.</summary>
    public DebugGui(Runtime runtime) { }

    /// <summary>The labels of the last debug-UI pass, in the order drawn.</summary>
    public IReadOnlyList<DebugLabel> Labels => _labels.ToArray();

    /// <summary>Draws a text label at <paramref name="position"/> (screen pixels, origin top-left) in this frame's pass.</summary>
    public void Label(Rect position, string text) => _labels.Add(new DebugLabel(position, text));

    internal void BeginPass() => _labels.Clear();
}

using Plax.Engine.Ui;

namespace Plax.Engine.Debugging;

/// <summary>One label drawn by the immediate-mode debug UI: where (screen pixels, origin top-left) and what.</summary>
public readonly record struct DebugLabel(Rect Position, string Text)
{
    public override string ToString() => Text;
}

using Plax.Engine.Core;
using Plax.Engine.Input;

namespace Plax.Engine.Tests.Input;

/// <summary>Writes down, in its update hook, the touches each frame lists ("0 Began 100,200 | 1 Moved 5,5"; "-" for none).</summary>
public sealed class TouchRecorder : Behaviour
{
    public readonly List<string> Frames = new();

    protected internal override void OnUpdate() => Frames.Add(Describe(Runtime.Service<TouchScreen>().Touches));

    public static string Describe(IReadOnlyList<Touch> touches) =>
        touches.Count == 0 ? "-" : string.Join(" | ", touches.Select(t => $"{t.FingerId} {t.Phase} {t.Position.X:0.##},{t.Position.Y:0.##}"));
}

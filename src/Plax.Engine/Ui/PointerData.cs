using System.Numerics;
using Plax.Engine.Core;

namespace Plax.Engine.Ui;

/// <summary>One finger as the UI event system follows it from touch-down to lift, handed to every pointer event.</summary>
public sealed class PointerData
{
    internal PointerData(int fingerId, Vector2 position)
    {
        FingerId = fingerId;
        Position = position;
        PressPosition = position;
    }

    /// <summary>The finger's id on the touch screen.</summary>
    internal int FingerId { get; }

    /// <summary>The finger's position this frame, in screen pixels (origin bottom-left).</summary>
    internal Vector2 Position { get; set; }

    /// <summary>The finger's movement since the previous frame, in pixels.</summary>
    internal Vector2 Delta { get; set; }

    /// <summary>Where the finger touched down, in pixels.</summary>
    internal Vector2 PressPosition { get; set; }

    /// <summary>The element that took the touch-down (the one that gets the lift and the click), or null.</summary>
    internal SceneObject? PressedObject { get; set; }

    /// <summary>The topmost element under the finger this frame, or null.</summary>
    internal SceneObject? Hit { get; set; }
}

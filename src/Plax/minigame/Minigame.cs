using Plax.Engine.Core;

namespace Plax.Minigame;

/// <summary>Marks the minigame scene; it has no behaviour of its own.</summary>
public class Minigame : Behaviour
{
}

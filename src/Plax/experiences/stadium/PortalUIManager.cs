using Plax.Engine.Core;

namespace Plax.Experiences.Stadium;

/// <summary>The stadium scene's UI manager.</summary>
public class PortalUIManager : Behaviour
{
}

using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Experiences.Shared;

public partial class TeamsDropDown
{
    /// <summary>Club-team key to badge, filled in the scene data.</summary>
    [Serializable]
    public sealed class TeamSprite : SerializableDictionary<string, Sprite?>;
}

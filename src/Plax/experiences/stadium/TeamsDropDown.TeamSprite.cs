using Plax.Engine.Rendering;

namespace Plax.Experiences.Stadium;

public partial class TeamsDropDown
{
    /// <summary>
    /// Club-team key to badge, filled in the scene data: keys and badges in two lists of the same order,
    /// the first entry of a key winning.
    /// </summary>
    public sealed class TeamSprite
    {
        public List<string> keys = new();
        public List<Sprite?> values = new();

        public int Count => Math.Min(keys.Count, values.Count);

        public void Add(string key, Sprite? badge)
        {
            keys.Add(key);
            values.Add(badge);
        }

        /// <summary>The badge of <paramref name="key"/>; false when the map has none for it.</summary>
        public bool TryGetValue(string key, out Sprite? badge)
        {
            for (var i = 0; i < Count; i++)
            {
                if (keys[i] != key) continue;
                badge = values[i];
                return badge is not null;
            }
            badge = null;
            return false;
        }
    }
}

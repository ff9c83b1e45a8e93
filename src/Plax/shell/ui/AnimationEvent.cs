using Plax.Engine.Core;
using Plax.Engine.Ui;

namespace Plax.Shell.Ui;

/// <summary>Turns an animation clip's events into configured actions: the clip calls <see cref="CallEvent"/> with the index of the action list to run.</summary>
public class AnimationEvent : Behaviour
{
    /// <summary>The action lists, addressed by index.</summary>
    public List<SceneEvent> events = new();

    /// <summary>Runs every call of the list at <paramref name="id"/>, in order; warns for an index outside the lists.</summary>
    public void CallEvent(int id)
    {
        if (id < 0 || id >= events.Count)
        {
            Log.Warning("The animation events does not contain an event with id: " + id);
            return;
        }
        events[id].Invoke();
    }
}

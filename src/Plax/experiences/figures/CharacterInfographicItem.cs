using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;

namespace Plax.Experiences.Figures;

/// <summary>One 3D infographic item: a title and a value, and the reactions to the gaze resting on it and leaving it.</summary>
public class CharacterInfographicItem : Behaviour
{
    public TextLabel? title;
    public TextLabel? value;

    public SceneEvent onHover = new();
    public SceneEvent onStopHover = new();

    public string Title
    {
        get => title?.text ?? "";
        set
        {
            if (title is not null) title.text = value;
        }
    }

    public string Value
    {
        get => value?.text ?? "";
        set
        {
            if (this.value is not null) this.value.text = value;
        }
    }

    public void Hover() => onHover.Invoke();

    public void StopHovering() => onStopHover.Invoke();
}

using Plax.Engine.Core;

namespace Plax.Engine.Ui;

/// <summary>
/// The UI event system of a scene: the selected UI object and whether a finger is over a UI element.
/// Until the UI kit hit-tests its elements here, no finger is over UI.
/// </summary>
public class EventSystem : Behaviour
{
    /// <summary>The first enabled event system on an active object of the running scenes, or null.</summary>
    public static EventSystem? Current =>
        Runtime.Current?.FindAll<EventSystem>().FirstOrDefault(e => e.IsActiveAndEnabled);

    /// <summary>The UI object that has the selection, or null.</summary>
    public SceneObject? SelectedObject { get; set; }

    /// <summary>True when the finger with id <paramref name="fingerId"/> is over a UI element this frame.</summary>
    public bool IsPointerOverUi(int fingerId) => false;
}

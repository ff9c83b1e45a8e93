using Plax.Engine.Core;
using Plax.Engine.Physics;
using Plax.Engine.Rendering;
using Plax.Engine.Ui;

namespace Plax.Experiences.Figures;

/// <summary>Gaze hovering: the infographic item straight ahead of the main camera is hovered, unless a finger is on the UI.</summary>
public class CharacterInfographics : Behaviour
{
    private const float _GAZE_DISTANCE = 100f;

    public int itemsMask = -1;

    // Authored list that the gaze does not read: it finds items by what it hits.
    public List<CharacterInfographicItem> items = new();

    private Transform? _camera;
    private CharacterInfographicItem? _currentItem;

    /// <summary>The item hovered now, or none.</summary>
    public CharacterInfographicItem? CurrentItem => _currentItem;

    protected override void OnStart()
    {
        _camera = Runtime.FindWithTag(Camera.MainCameraTag)?.Transform;
        if (_camera is null) Log.Error("No camera is marked as main or no camera in the scene found");
    }

    protected override void OnUpdate()
    {
        if (_camera is null || _camera.SceneObject.IsGone) return;
        var ray = new Ray(_camera.Position, _camera.Forward);
        if (EventSystem.Current?.IsPointerOverUi() == true)
        {
            HoverItem(null);
            return;
        }
        HoverItem(Runtime.Physics.Raycast(ray, out var hit, _GAZE_DISTANCE, itemsMask)
            ? hit.collider.GetComponent<CharacterInfographicItem>()
            : null);
    }

    /// <summary>Makes <paramref name="item"/> the hovered one: the previous one hears it is left first.</summary>
    public void HoverItem(CharacterInfographicItem? item)
    {
        if (item == _currentItem) return;
        _currentItem?.StopHovering();
        _currentItem = item;
        item?.Hover();
    }
}

using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Rendering;
using Plax.Shell;

namespace Plax.Experiences.Shared.Placement;

public abstract partial class PlayerPlacementManager
{
    /// <summary>Handler of the carousel's selected-index event: places the player or, without a floor, unselects it again.</summary>
    public void TryToPlacePlayer(int index)
    {
        if (!PlacePlayer(index))
        {
            menuSliderManager?.UnselectIndex(index);
            return;
        }
        if (_isShowingARPlanes)
        {
            SetARPlanesVisibility(AcceptedPlanes, false);
            _isShowingARPlanes = false;
        }
        if (!_isDirectionalLightSetup)
        {
            SetupDirectionalLight();
            _isDirectionalLightSetup = true;
        }
    }

    /// <summary>Finds the stand point and starts the instancing routine; false when there is no floor.</summary>
    public bool PlacePlayer(int index)
    {
        var floor = GetFloorPlane();
        if (floor is null) return false;
        Log.Message("Placing Player Index: " + index);
        IsPlacingPlayer = true;
        if (index == -1) index = _highlightedObjectIndex;
        var camera = Camera.Main;
        var target = camera is null
            ? floor.Position
            : FindStandPoint(camera.Transform.Position, camera.Transform.Forward, floor.Position.Y,
                _instantiatedPlayersList.Where(p => !IsMissing(p)).Select(p => p.Transform),
                placePlayerDistance, minPlacePlayerDistance, minPlacePlayerOffsetSide, ref _spawnPlayerLeftSide);
        StartRoutine(InstantiatePlayer(index, target, false));
        return true;
    }

    /// <summary>Places the pending start player, if any, and clears it.</summary>
    public void PlaceTargetPlayer()
    {
        if (targetIndexPlayerToPlaceOnStart == -1) return;
        TryToPlacePlayer(targetIndexPlayerToPlaceOnStart);
        targetIndexPlayerToPlaceOnStart = -1;
    }

    /// <summary>
    /// The point <paramref name="distance"/> metres ahead of the camera on the floor, stepped aside from the
    /// figures already standing there: going once through them in order, a figure nearer than
    /// <paramref name="minDistance"/> moves the point behind it by that distance and sideways by
    /// <paramref name="sideOffset"/>, to its left and to its right in turn.
    /// </summary>
    public static Vector3 FindStandPoint(Vector3 cameraPosition, Vector3 cameraForward, float floorHeight, IEnumerable<Transform> figures,
        float distance, float minDistance, float sideOffset, ref bool spawnLeftSide)
    {
        var origin = new Vector3(cameraPosition.X, floorHeight, cameraPosition.Z);
        var direction = cameraForward with { Y = 0 };
        direction = direction.LengthSquared() > 1e-12f ? Vector3.Normalize(direction) : Vector3.Zero;
        var target = origin + direction * distance;
        foreach (var figure in figures)
        {
            if (Vector3.Distance(figure.Position, target) >= minDistance) continue;
            var side = spawnLeftSide ? -1f : 1f;
            target = figure.Position - figure.Forward * minDistance - figure.Right * sideOffset * side;
            spawnLeftSide = !spawnLeftSide;
        }
        return target;
    }

    /// <summary>Aligns the directional light with the camera's heading and the device's roll; done once, at the first placement.</summary>
    public void SetupDirectionalLight()
    {
        if (directionalLightContainer is null) return;
        var light = directionalLightContainer.Transform;
        light.SetParent(null);
        if (Camera.Main is { } camera) light.Rotation = camera.Transform.Rotation;
        var euler = light.LocalEulerAngles;
        var deviceRoll = Rotations.ToEuler(GyroRotate.DeviceRotation.Get()).Z;
        light.LocalEulerAngles = new Vector3(0f, euler.Y - 180f, euler.Z - deviceRoll);
    }
}

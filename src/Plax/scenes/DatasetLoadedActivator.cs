using Plax.Engine.Core;
using Plax.Services.Content;

namespace Plax.Scenes;

/// <summary>Scene glue: switches <see cref="target"/> on once the image-target dataset has been set up, then stops watching.</summary>
public class DatasetLoadedActivator : Behaviour
{
    public SceneObject? target;

    protected override void OnUpdate()
    {
        if (DynamicDataSetLoader.Instance is not { DatasetLoaded: true }) return;
        target?.SetActive(true);
        Enabled = false;
    }
}

using Plax.Engine.Core;

namespace Plax.Services.Content;

/// <summary>The content services each experience scene holds: the content JSON's owner and the start-up download.</summary>
public static class ContentServices
{
    public const string ObjectName = "ContentServices";

    /// <summary>Creates the object with a <see cref="DynamicDataSetLoader"/> and a <see cref="Plax_BundleLoader"/> in the scene being built.</summary>
    public static SceneObject Create()
    {
        var services = new SceneObject(ObjectName);
        services.AddComponent<DynamicDataSetLoader>();
        services.AddComponent<Plax_BundleLoader>();
        return services;
    }
}

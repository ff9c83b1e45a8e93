using Plax.Engine.Core;

namespace Plax.Tests.Shell;

/// <summary>Stand-in scene controller: records its scene arguments and may load a further scene on receiving them.</summary>
public sealed class ArgumentRecorder : Behaviour
{
    public string? loadOnArgument;

    public void ManageSceneArgument(string argument)
    {
        Runtime.Service<ReceivedArguments>().All.Add((SceneObject.Scene?.Name ?? "", argument));
        if (loadOnArgument is not null) Runtime.Scenes.LoadAsync(loadOnArgument, LoadMode.Additive);
    }
}

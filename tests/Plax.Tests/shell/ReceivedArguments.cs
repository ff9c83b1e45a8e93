using Plax.Engine.Core;

namespace Plax.Tests.Shell;

/// <summary>Every "ManageSceneArgument" the stand-in scenes of one runtime received, in order.</summary>
public sealed class ReceivedArguments
{
    public ReceivedArguments(Runtime runtime)
    {
    }

    public List<(string Scene, string Argument)> All { get; } = new();
}

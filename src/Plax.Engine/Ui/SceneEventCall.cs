using Plax.Engine.Core;

namespace Plax.Engine.Ui;

/// <summary>
/// One call wired in scene data: a method of a component, by name, with no parameter or with one
/// that takes the event's argument. Instancing points the target at the clone's component.
/// </summary>
[Serializable]
public sealed class SceneEventCall
{
    /// <summary>The component whose method is called.</summary>
    public Component? target;

    /// <summary>The method's name.</summary>
    public string method = "";

    public SceneEventCall()
    {
    }

    public SceneEventCall(Component target, string method)
    {
        this.target = target;
        this.method = method;
    }

    /// <summary>Calls the method; a missing target or method is logged as an error, a throwing one too.</summary>
    internal void Invoke(object? argument)
    {
        if (Component.IsMissing(target))
        {
            Log.Error($"Scene event call {method}: its target is missing");
            return;
        }
        var receiver = target!;
        var found = MessageTarget.Find(receiver.GetType(), method, argument);
        if (found is null)
        {
            Log.Error($"Scene event call {method}: {receiver} has no such method");
            return;
        }
        receiver.Runtime.Lifecycle.Guard(receiver.SceneObject, method, () => MessageTarget.Invoke(receiver, found, argument));
    }
}

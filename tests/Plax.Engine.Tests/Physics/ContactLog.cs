using Plax.Engine.Core;
using Plax.Engine.Physics;

namespace Plax.Engine.Tests.Physics;

/// <summary>Writes down the 3D trigger contacts its object hears, as "enter|stay|exit other-name".</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<string> Lines = new();
    protected internal override void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.Name);
    protected internal override void OnTriggerStay(Collider other) => Lines.Add("stay " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Lines.Add("exit " + other.Name);
}

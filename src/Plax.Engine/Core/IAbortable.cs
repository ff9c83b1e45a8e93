namespace Plax.Engine.Core;

/// <summary>Outside work that its owner can abort (a web request started by a routine).</summary>
internal interface IAbortable
{
    void Abort();
}

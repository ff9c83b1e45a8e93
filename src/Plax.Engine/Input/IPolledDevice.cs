namespace Plax.Engine.Input;

/// <summary>A device whose reports for the coming frame become its state when the frame's input is polled.</summary>
internal interface IPolledDevice
{
    void BeginFrame();
}

using Plax.Engine.Core;

namespace Plax.Engine.Input;

/// <summary>
/// Polls the device once per frame, in the input phase before the update hooks: first the feeds (device
/// scripts) report what the device does this frame, then every device takes its reports as its state.
/// </summary>
public sealed class InputDevices
{
    private readonly List<IPolledDevice> _devices = new();
    private readonly List<Func<bool>> _feeds = new();

    public InputDevices(Runtime runtime) => runtime.AddFrameSystem(FramePhase.Input, Poll);

    /// <summary>Adds a feed called at the start of every frame's polling until it returns false.</summary>
    public void AddFeed(Func<bool> feed) => _feeds.Add(feed);

    internal void Register(IPolledDevice device) => _devices.Add(device);

    private void Poll()
    {
        foreach (var feed in _feeds.ToArray())
        {
            var more = false;
            try
            {
                more = feed();
            }
            catch (Exception e)
            {
                Log.Error($"device feed failed: {e.GetType().Name}: {e.Message}");
            }
            if (!more) _feeds.Remove(feed);
        }
        // A device first used by what another device reports this frame (a handler of its batch) begins with the next frame.
        // Devices are only ever added, so the count taken now leaves the latecomers to the next frame.
        for (int i = 0, n = _devices.Count; i < n; i++) _devices[i].BeginFrame();
    }
}

using Plax.Engine.Core;

namespace Plax.Engine.Input;

/// <summary>
/// Polls the device once per frame, in the input phase before the update hooks: first the feeds (device
/// scripts) report what the device does this frame, then every device takes its reports as its state.
/// </summary>
internal sealed class InputDevices
{
    private readonly List<IPolledDevice> _devices = new();
    private readonly List<Func<bool>> _feeds = new();
    private readonly Snapshot<Func<bool>> _pass = new();

    public InputDevices(Runtime runtime) => runtime.AddFrameSystem(FrameSystem.InputDevices, Poll);

    /// <summary>Adds a feed called at the start of every frame's polling until it returns false.</summary>
    public void AddFeed(Func<bool> feed) => _feeds.Add(feed);

    internal void Register(IPolledDevice device) => _devices.Add(device);

    private void Poll()
    {
        // A feed added by another feed begins with the next frame.
        var feeds = _pass.Take(_feeds);
        try
        {
            foreach (var feed in feeds)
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
        }
        finally
        {
            _pass.Release(feeds);
        }
        // A device first used by what another device reports this frame (a handler of its batch) begins with the next frame.
        // Devices are only ever added, so the count taken now leaves the latecomers to the next frame.
        for (int i = 0, n = _devices.Count; i < n; i++) _devices[i].BeginFrame();
    }
}

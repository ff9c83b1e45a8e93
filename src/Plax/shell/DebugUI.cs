using Plax.Engine.Ar;
using Plax.Engine.Core;
using Plax.Engine.Ui;

namespace Plax.Shell;

/// <summary>An overlay of the AR session's state and its not-tracking reason in the immediate-mode debug UI.</summary>
public class DebugUI : Behaviour
{
    public const string LABEL_PREFIX = "AR ";

    private ArSession? _session;

    protected override void OnDebugGui()
    {
        if (Component.IsMissing(_session)) _session = Runtime.FindFirst<ArSession>(includeInactive: true);
        var state = _session?.State ?? ArSessionState.None;
        var reason = _session?.NotTrackingReason ?? ArNotTrackingReason.None;
        var gui = Runtime.DebugGui;
        gui.Label(new Rect(20f, 20f, 800f, 60f), LABEL_PREFIX + state);
        gui.Label(new Rect(20f, 80f, 800f, 60f), LABEL_PREFIX + reason);
    }
}

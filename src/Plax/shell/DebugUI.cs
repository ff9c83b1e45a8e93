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
        gui.Label(new Rect(20f, 20f, 800f, 60f), StateText(state));
        gui.Label(new Rect(20f, 80f, 800f, 60f), ReasonText(reason));
    }

    // The label texts, built again only when the shown value changes.
    private string StateText(ArSessionState state)
    {
        if (_stateText is null || _shownState != state) (_shownState, _stateText) = (state, LABEL_PREFIX + state);
        return _stateText;
    }

    private string ReasonText(ArNotTrackingReason reason)
    {
        if (_reasonText is null || _shownReason != reason) (_shownReason, _reasonText) = (reason, LABEL_PREFIX + reason);
        return _reasonText;
    }

    private ArSessionState _shownState;
    private string? _stateText;
    private ArNotTrackingReason _shownReason;
    private string? _reasonText;
}

using System.Globalization;
using Plax.Engine.Core;
using Plax.Engine.Ui;

namespace Plax.Shell;

/// <summary>
/// The frame-rate display: the current and the average frame rate, and a warning to the listeners (the
/// stadium's 360° video) when the average falls below <see cref="lowFpsTrigger"/>.
/// </summary>
public class FPSDisplay : Behaviour
{
    /// <summary>Invoked when an average falls below the low-frame-rate threshold; listeners combine their handlers directly.</summary>
    public static Action? EventLowFPSTrigger;

    /// <summary>Seconds between two averages.</summary>
    public float avgFpsFrequency = 3f;

    /// <summary>Frames per second below which an average raises <see cref="EventLowFPSTrigger"/>.</summary>
    public int lowFpsTrigger = 15;

    public Text? displayText;
    public float currentFrameRate;
    public float avgFrameRate;
    public int accumulatedFrameRate;
    public int accumulatedFrames;

    private string? _shownText;
    private float _shownCurrent;
    private float _shownAverage;

    protected override void OnCreate()
    {
        if (displayText is null) displayText = GetComponent<Text>();
        if (displayText is null) Runtime.Destroy(SceneObject);
    }

    protected override void OnEnable() => InvokeRepeating(nameof(SetAverage), avgFpsFrequency, avgFpsFrequency);

    protected override void OnDisable() => CancelInvoke(nameof(SetAverage));

    protected override void OnUpdate()
    {
        var frameTime = Runtime.Time.UnscaledDeltaTime;
        // A frame of no time has no rate: 1 / 0 is infinite and would overflow the sum.
        if (frameTime <= 0f) return;
        currentFrameRate = MathF.Floor(1f / frameTime);
        accumulatedFrameRate += (int)currentFrameRate;
        accumulatedFrames++;
        // The text is built again only when a shown value changed (or something else wrote the label).
        if (displayText is not null && (!ReferenceEquals(displayText.text, _shownText) || currentFrameRate != _shownCurrent || avgFrameRate != _shownAverage))
        {
            (_shownCurrent, _shownAverage) = (currentFrameRate, avgFrameRate);
            _shownText = "Curr: " + currentFrameRate.ToString(CultureInfo.InvariantCulture) + " FPS\nAvg: "
                + avgFrameRate.ToString(CultureInfo.InvariantCulture) + " FPS";
            displayText.text = _shownText;
        }
    }

    /// <summary>The repeating average step: the counted frames' rates averaged in integer division, then counted afresh.</summary>
    public void SetAverage()
    {
        avgFrameRate = accumulatedFrames == 0 ? 0 : accumulatedFrameRate / accumulatedFrames;
        accumulatedFrameRate = 0;
        accumulatedFrames = 0;
        if (avgFrameRate < lowFpsTrigger) EventLowFPSTrigger?.Invoke();
    }
}

using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Tweens;
using Plax.Engine.Ui;
using Color = Plax.Engine.Math.Color;

namespace Plax.Shell.Ui;

/// <summary>One page of the tutorial: slides in and out sideways and fades with its distance from the centre.</summary>
public partial class TutorialPanel : Behaviour
{
    public Transform? scrollable;
    public Image? image;
    public Text? titleText;
    public Text? descriptionText;
    public SceneObject? selectionBalls;
    public SceneObject? buttonSkip;
    public SceneObject? buttonStartLastPage;
    public float screenOffsetFadeMultiplier = 1f;

    private Color _initColor;
    private Color _currentColor;

    protected override void OnCreate() => _initColor = image?.color ?? Color.White;

    protected override void OnEnable() => _currentColor = _initColor;

    protected override void OnDisable()
    {
        if (scrollable is not null) Runtime.Tweens.Stop(scrollable.SceneObject);
    }

    protected override void OnUpdate()
    {
        if (scrollable is null) return;
        var width = Runtime.Screen.Width;
        var alpha = width > 0 ? 1f - MathF.Abs(screenOffsetFadeMultiplier * (scrollable.LocalPosition.X / width)) : 1f;
        _currentColor = _currentColor.WithAlpha(alpha);
        if (descriptionText is not null) descriptionText.color = _currentColor;
        if (titleText is not null) titleText.color = _currentColor;
        if (image is not null) image.color = _currentColor;
    }

    /// <summary>Slides in from <paramref name="positionX"/> to the right; once there, the last page shows its start control.</summary>
    public void RightToCenter(float positionX, float time) => SlideIn(positionX, time, nameof(ShowStartButton));

    /// <summary>Slides in from <paramref name="positionX"/> to the left.</summary>
    public void LeftToCenter(float positionX, float time) => SlideIn(-positionX, time, null);

    /// <summary>Slides out to the left and closes.</summary>
    public void CenterToLeft(float positionX, float time) => SlideOut(-positionX, time);

    /// <summary>Slides out to the right and closes.</summary>
    public void CenterToRight(float positionX, float time) => SlideOut(positionX, time);

    public void Close()
    {
        SceneObject.SetActive(false);
        buttonStartLastPage?.SetActive(false);
    }

    /// <summary>On the last page (the one with a start control): the start control replaces the skip control.</summary>
    public void ShowStartButton()
    {
        if (buttonStartLastPage is null) return;
        buttonSkip?.SetActive(false);
        buttonStartLastPage.SetActive(true);
    }

    private void SlideIn(float fromX, float time, string? onComplete)
    {
        SceneObject.SetActive(true);
        selectionBalls?.SetActive(true);
        buttonSkip?.SetActive(true);
        buttonStartLastPage?.SetActive(false);
        if (scrollable is null) return;
        var tweens = StopSlide();
        scrollable.LocalPosition = Vector3.Zero;
        tweens.MoveFrom(scrollable.SceneObject, new Vector3(fromX, 0f, 0f), time, TweenEase.InOutSine, isLocal: true,
            onComplete: onComplete, onCompleteTarget: SceneObject);
    }

    private void SlideOut(float toX, float time)
    {
        selectionBalls?.SetActive(false);
        buttonSkip?.SetActive(false);
        buttonStartLastPage?.SetActive(false);
        if (scrollable is null) return;
        var tweens = StopSlide();
        scrollable.LocalPosition = Vector3.Zero;
        tweens.MoveTo(scrollable.SceneObject, new Vector3(toX, 0f, 0f), time, TweenEase.InOutSine, isLocal: true,
            onComplete: nameof(Close), onCompleteTarget: SceneObject);
    }

    // A page turned again before its slide ended must not finish the old slide (a page closing after it came back).
    private TweenRegistry StopSlide()
    {
        var tweens = Runtime.Tweens;
        tweens.Stop(scrollable!.SceneObject);
        return tweens;
    }
}

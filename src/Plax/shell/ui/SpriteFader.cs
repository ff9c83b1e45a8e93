/*
 * Animates an image's alpha between 0 and 1 with a cubic ease. FadeIn, which also runs on
 * enabling, and FadeOut go through Begin, which sets the starting alpha at once and restarts the
 * progress. OnUpdate then advances that progress with frame time until the end alpha is reached,
 * after which it does nothing until the next Begin.
 */
using Plax.Engine.Core;
using Plax.Engine.Ui;

namespace Plax.Shell.Ui;

/// <summary>Fades an image in (each time it is enabled, and on <see cref="FadeIn"/>) or out (on <see cref="FadeOut"/>).</summary>
public class SpriteFader : Behaviour
{
    public float fadeSpeed = 10f;

    private Image? _image;
    private bool _isFading;
    private bool _fadingIn;
    private Plax.Engine.Math.Color _currentImageColor;
    private float _fadeValue;

    protected override void OnCreate()
    {
        _image = GetComponent<Image>();
        if (_image is not null) _currentImageColor = _image.color;
    }

    protected override void OnEnable() => FadeIn();

    public void FadeIn() => Begin(fadingIn: true, alpha: 0f);

    public void FadeOut() => Begin(fadingIn: false, alpha: 1f);

    protected override void OnUpdate()
    {
        if (!_isFading) return;
        _fadeValue += Runtime.Time.DeltaTime * fadeSpeed;
        var alpha = _fadingIn ? SystemManager.EaseInOutCubic(0f, 1f, _fadeValue) : SystemManager.EaseInOutCubic(1f, 0f, _fadeValue);
        // The eased value is pinned to its target, so a frame that steps past the end still leaves
        // exactly 0 or 1. With fadeSpeed 10 the progress reaches 1 after 0.1 seconds.
        if (_fadingIn ? alpha >= 1f : alpha <= 0f)
        {
            alpha = _fadingIn ? 1f : 0f;
            _isFading = false;
        }
        SetAlpha(alpha);
    }

    private void Begin(bool fadingIn, float alpha)
    {
        _isFading = true;
        _fadingIn = fadingIn;
        _fadeValue = 0f;
        SetAlpha(alpha);
    }

    private void SetAlpha(float alpha)
    {
        _currentImageColor = _currentImageColor.WithAlpha(alpha);
        if (_image is not null) _image.color = _currentImageColor;
    }
}

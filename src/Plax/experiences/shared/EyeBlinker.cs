using Plax.Engine.Core;
using Plax.Engine.Rendering;

namespace Plax.Experiences.Shared;

/// <summary>Makes a character blink at random intervals through blend-shape weights of its skinned mesh (0 open, 100 closed).</summary>
public class EyeBlinker : Behaviour
{
    public int[] eyeBlinkIndexes = [];
    public float minBlinkInterval;
    public float maxBlinkInterval;
    public float blinkTime = 0.5f;
    public SkinnedMeshRenderer? externalBlinkerMesh;

    private SkinnedMeshRenderer? _skinnedMeshRenderer;
    private bool _isBlinking;
    private float _currentBlinkTime;
    private float _currentBlinkInterval;

    protected override void OnCreate() => _skinnedMeshRenderer = GetComponent<SkinnedMeshRenderer>();

    protected override void OnEnable() => ResetBlinking();

    /// <summary>Ends any blink and starts a new pause of a random length.</summary>
    public void ResetBlinking()
    {
        _isBlinking = false;
        _currentBlinkTime = Runtime.Time.TimeSinceStart;
        _currentBlinkInterval = Runtime.Random.Range(minBlinkInterval, maxBlinkInterval);
    }

    protected override void OnLateUpdate()
    {
        var now = Runtime.Time.TimeSinceStart;
        if (!_isBlinking)
        {
            if (now - _currentBlinkTime <= _currentBlinkInterval) return;
            _isBlinking = true;
            _currentBlinkTime = now;
        }
        // Closing over the first 40 % of the blink, closed until 60 %, opening until its end.
        var a = (now - _currentBlinkTime) / blinkTime;
        var ended = false;
        float w;
        if (a >= 0f && a <= 0.4f) w = 100f * a / 0.4f;
        else if (a >= 1f)
        {
            w = 0f;
            ended = true;
        }
        else if (a >= 0.6f) w = 100f - 100f * (a - 0.6f) / 0.4f;
        else w = 100f;
        foreach (var index in eyeBlinkIndexes)
        {
            _skinnedMeshRenderer?.SetBlendShapeWeight(index, w);
            externalBlinkerMesh?.SetBlendShapeWeight(0, w);
        }
        if (ended) ResetBlinking();
    }
}

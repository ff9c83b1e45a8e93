/*
 * Runs the ball's fire from the minigame's static events and grows it frame by frame. A score
 * event that hits a threshold switches a stage on at scale zero and restarts its timer; OnUpdate
 * then turns that timer into a 0..1 factor for scale, light range and glow opacity. The stage's
 * own scale doubles as the "still growing" flag, so a stage that has reached 1 is left alone until
 * it is reset. Both stages share one glow target and one material, and game start and game over
 * hide everything through the same method.
 */
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Rendering;
using Transform = Plax.Engine.Core.Transform;

namespace Plax.Minigame;

/// <summary>
/// Sets the juggled ball on fire: stage 1 at score 20, stage 2 at score 30, each growing its particles
/// (and stage 1 its light) and the glow's opacity over 10 s; both go out at a game's start and at game over.
/// </summary>
public class BallFireAnimationHandler : Behaviour
{
    private const string _OPACITY_FIELD = "_Opacity";
    private const float _PARTICLES_TARGET_SCALE_TIME = 10f;

    private readonly List<int> _TOUCHES_THRESHOLD = [20, 30];

    public SceneObject? fireParticlesContainer;
    public Transform? lookatCameraTarget;
    public SceneObject? stage1Particles;
    public SceneObject? stage2Particles;
    public Material? glowBallFadesMaterial;

    private Transform? _cameraTransform;
    /// <summary>
    /// Last score reported; DisableBallFire leaves it as it is, and OnUpdate uses it to gate the
    /// growth of both stages.
    /// </summary>
    private int _score;
    private float _lerpTimeStage1ParticlesScale;
    private float _lerpTimeStage2ParticlesScale;
    private Light? _stage1PointLight;
    private float _stage1PointLightRangeInit;
    private float _particlesGlowBallFadeTarget;

    /// <summary>The glow opacity a fully grown stage reaches.</summary>
    public float GlowBallFadeTarget => _particlesGlowBallFadeTarget;

    protected override void OnCreate()
    {
        _cameraTransform = Camera.Main?.Transform;
        _stage1PointLight = fireParticlesContainer?.GetComponentInChildren<Light>(includeInactive: true);
        // Read before any stage starts, because EnableStage1 sets the light's range to 0 and the
        // growth needs the full value to scale from.
        _stage1PointLightRangeInit = _stage1PointLight?.range ?? 0f;
    }

    protected override void OnEnable()
    {
        MinigameManager.EventMinigameStarted += HandleMinigameStarted;
        MinigameManager.EventMinigameGameover += HandleMinigameGameover;
        MinigameManager.EventMinigameScoreUpdated += HandleMinigameScoreUpdated;
    }

    /// <summary>
    /// Mirrors OnEnable: the events are static, so a handler left subscribed would keep this
    /// component referenced and called.
    /// </summary>
    protected override void OnDisable()
    {
        MinigameManager.EventMinigameStarted -= HandleMinigameStarted;
        MinigameManager.EventMinigameGameover -= HandleMinigameGameover;
        MinigameManager.EventMinigameScoreUpdated -= HandleMinigameScoreUpdated;
    }

    public void HandleMinigameStarted() => DisableBallFire();

    public void HandleMinigameGameover() => DisableBallFire();

    public void HandleMinigameScoreUpdated(int score)
    {
        _score = score;
        // Equality, not "at least": scores 21 to 29 leave stage 1 growing instead of restarting it
        // from zero.
        if (score == _TOUCHES_THRESHOLD[0]) EnableStage1();
        else if (score == _TOUCHES_THRESHOLD[1]) EnableStage2();
    }

    public void SetGlowBallFadeTarget(float value) => _particlesGlowBallFadeTarget = value;

    /// <summary>Puts the fire out; the glow keeps its last opacity.</summary>
    public void DisableBallFire()
    {
        fireParticlesContainer?.SetActive(false);
        stage1Particles?.SetActive(false);
        stage2Particles?.SetActive(false);
        // A stage still growing writes opacity 0 on its next update, since its factor is
        // multiplied by this target; a fully grown one writes nothing more.
        _particlesGlowBallFadeTarget = 0f;
    }

    private void EnableStage1()
    {
        fireParticlesContainer?.SetActive(true);
        SetGlowBallFadeTarget(0.35f);
        if (stage1Particles is not null)
        {
            stage1Particles.SetActive(true);
            // Scale below 1 is what lets OnUpdate grow the stage, so this also rearms one that was
            // fully grown in an earlier game.
            stage1Particles.Transform.LocalScale = Vector3.Zero;
        }
        if (_stage1PointLight is not null) _stage1PointLight.range = 0f;
        _lerpTimeStage1ParticlesScale = 0f;
    }

    private void EnableStage2()
    {
        fireParticlesContainer?.SetActive(true);
        SetGlowBallFadeTarget(1f);
        if (stage2Particles is not null)
        {
            stage2Particles.SetActive(true);
            stage2Particles.Transform.LocalScale = Vector3.Zero;
        }
        // The timers run on every frame, fire or not, so without this reset the stage would appear
        // at or near full size.
        _lerpTimeStage2ParticlesScale = 0f;
    }

    protected override void OnUpdate()
    {
        if (fireParticlesContainer is { ActiveInHierarchy: true } && lookatCameraTarget is not null && _cameraTransform is not null)
            lookatCameraTarget.LookAt(_cameraTransform.Position);
        var dt = Runtime.Time.DeltaTime;
        _lerpTimeStage1ParticlesScale += dt;
        _lerpTimeStage2ParticlesScale += dt;
        if (_score >= _TOUCHES_THRESHOLD[0] && stage1Particles is not null && stage1Particles.Transform.LocalScale.X < 1f)
        {
            // Five seconds in, the factor is 0.5: half scale, half light range and, with the
            // target at 0.35, opacity 0.175.
            var k1 = Math.Clamp(_lerpTimeStage1ParticlesScale / _PARTICLES_TARGET_SCALE_TIME, 0f, 1f);
            stage1Particles.Transform.LocalScale = new Vector3(k1);
            if (_stage1PointLight is not null) _stage1PointLight.range = k1 * _stage1PointLightRangeInit;
            glowBallFadesMaterial?.SetFloat(_OPACITY_FIELD, k1 * _particlesGlowBallFadeTarget);
        }
        if (_score >= _TOUCHES_THRESHOLD[1] && stage2Particles is not null && stage2Particles.Transform.LocalScale.X < 1f)
        {
            var k2 = Math.Clamp(_lerpTimeStage2ParticlesScale / _PARTICLES_TARGET_SCALE_TIME, 0f, 1f);
            stage2Particles.Transform.LocalScale = new Vector3(k2);
            // Written after stage 1's value, so when both stages are growing, stage 2's opacity is
            // the one that stays.
            glowBallFadesMaterial?.SetFloat(_OPACITY_FIELD, k2 * _particlesGlowBallFadeTarget);
        }
    }
}

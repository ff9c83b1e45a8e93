using System.Globalization;
using System.Numerics;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Tweens;
using Plax.Engine.Ui;
using Plax.Services.Backend;

namespace Plax.Minigame;

/// <summary>One row of the leaderboard: rank, name ("You" on the user's row) and score; it slides in from the right.</summary>
public class LeaderboardSlot : Behaviour
{
    private const float _ANIM_ENTRY_SPEED = 8f;
    private const float _ANIM_ENTRY_DURATION = 0.5f;
    private const float _ANIM_ENTRY_POSITION_OFFSET = 1500f;

    // Thousands grouped with ",", as in en-US, from no culture's data: the host runs without it.
    private static readonly CultureInfo Numbers = CultureInfo.InvariantCulture;

    public Text? name;
    public Text? score;
    public Text? position;
    public Image? background;
    public Color playerBackgroundColor = Color.White;
    public Color otherBackgroundColor = Color.White;
    public Color playerTextColor = Color.White;
    public Color otherTextColor = Color.White;

    protected bool _playerSlot;
    protected Vector3 _originalLocalPosition;
    private int _slotNum;
    private Color _initScoreColor = Color.White;

    public virtual bool IsPlayerSlot
    {
        get => _playerSlot;
        set
        {
            _playerSlot = value;
            if (background is not null) background.color = value ? playerBackgroundColor : otherBackgroundColor;
            var text = value ? playerTextColor : otherTextColor;
            foreach (var label in new[] { name, score, position })
                if (label is not null) label.color = text;
        }
    }

    public int SlotNumber
    {
        get => _slotNum;
        set => _slotNum = value;
    }

    /// <summary>The row's resting position.</summary>
    public Vector3 OriginalLocalPosition => _originalLocalPosition;

    protected override void OnCreate() => SetUpSlot();

    /// <summary>The creation-time set-up: the row's current position is its resting position.</summary>
    protected virtual void SetUpSlot() => _originalLocalPosition = Transform.LocalPosition;

    protected override void OnEnable() => PlaceOffScreen();

    protected override void OnDisable()
    {
        IsPlayerSlot = false;
        ResetAnyRunningInvokesOrAnimations();
    }

    /// <summary>The score with thousands separators and no decimals, the same in every device language.</summary>
    public static string FormatScore(int value) => value.ToString("N0", Numbers);

    public virtual void SetSlot(ZPlayerData playerData, bool preventAnims)
    {
        if (name is not null) name.text = IsPlayerSlot ? "You" : playerData.name;
        if (score is not null) score.text = FormatScore(playerData.score);
        if (!preventAnims) ResetAnyRunningInvokesOrAnimations();
    }

    public void SetLocalPosition(Vector3 localPosition)
    {
        Transform.LocalPosition = localPosition;
        _originalLocalPosition = localPosition;
        PlaceOffScreen();
    }

    public void ResetToOriginalPosition() => Transform.LocalPosition = _originalLocalPosition;

    /// <summary>Ends a slide-in still under way and places the row at rest, so that recycling alone moves it from now on.</summary>
    public void SettleAtRest()
    {
        Runtime.Tweens.Stop(SceneObject);
        ResetToOriginalPosition();
    }

    public void ResetAnyRunningInvokesOrAnimations()
    {
        CancelInvoke();
        Runtime.Tweens.Stop(SceneObject);
        if (score is not null) Runtime.Tweens.Stop(score.SceneObject);
        PlaceOffScreen();
    }

    public void PlayEntryAnimation(float delay)
    {
        PlaceOffScreen();
        Invoke(nameof(EntryAnimation), delay / _ANIM_ENTRY_SPEED);
    }

    public void EntryAnimation() => StartRoutine(EntryAnimationRoutine());

    private System.Collections.IEnumerator EntryAnimationRoutine()
    {
        if (score is not null)
        {
            _initScoreColor = score.color with { A = 1f };
            score.color = score.color with { A = 0f };
        }
        var tweens = Runtime.Tweens;
        tweens.Stop(SceneObject);
        if (score is not null) tweens.Stop(score.SceneObject);
        yield return null;
        tweens.MoveTo(SceneObject, _originalLocalPosition, _ANIM_ENTRY_DURATION, TweenEase.OutCubic, isLocal: true,
            onComplete: nameof(EntryAnimationComplete));
    }

    public void EntryAnimationComplete()
    {
        if (score is not null) Runtime.Tweens.ColorTo(score.SceneObject, _initScoreColor, _ANIM_ENTRY_DURATION, TweenEase.OutCubic);
    }

    private void PlaceOffScreen() => Transform.LocalPosition = _originalLocalPosition + new Vector3(_ANIM_ENTRY_POSITION_OFFSET, 0f, 0f);
}

/*
 * Shows the course of a game on screen, driven by handlers for the animator's intro state and for
 * the game's start, score changes and end. A start clears the last game's panels and shows the
 * score; a game over hides the play display and brings back panel, carousel and menus one after
 * another by timed calls. The best-score label is kept apart from the stored best score: the
 * UpdateBestScore overloads fill it from server entries or the current score, while the game-over
 * panel reads PlayerData. Scene references are optional, and a missing one skips its part of the
 * display.
 */
using System.Globalization;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Services.Backend;
using Plax.Shell;

namespace Plax.Minigame;

/// <summary>The minigame's game display: countdown, score, motivation words, game-over panel, best score and share text.</summary>
public partial class MinigameUIManager
{
    public void HandleAnimationEventStateEntered(Animator stateMachine, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (stateMachine.GetCurrentAnimatorClipInfo(0).Count == 0)
        {
            Log.Warning("Couldn't find animator clip info");
            return;
        }
        // The name must stay equal to the intro state name that MinigameManager checks, or the
        // countdown would not start with the game.
        if (stateInfo.IsName("Minigame_Intro")) PlayReadyAnim();
    }

    public void PlayReadyAnim()
    {
        if (countdownGroup is null) return;
        // Activated before Play, since an animator on an inactive object does not play. Time 0
        // starts the countdown from the beginning in every game.
        countdownGroup.SceneObject.SetActive(true);
        countdownGroup.Play("ReadyAnim", 0, 0f);
    }

    /// <summary>The countdown's go, when the intro pause ends.</summary>
    public void PlayGoAnim() => countdownGroup?.Play("GoAnim", 0, 0f);

    /// <summary>
    /// Panels of the previous game are closed before the play display is shown, so a restart from
    /// the game-over screen begins clean.
    /// </summary>
    public void HandleMinigame_EventMinigameStarted()
    {
        CloseGameoverPanel();
        CloseLeaderboardPanel();
        HideUI();
        if (minigameScore is not null)
        {
            minigameScore.text = "0";
            minigameScore.SceneObject.SetActive(true);
        }
        minigameBestScoreContainer?.SetActive(true);
        Invoke(nameof(ShowMinigameGameplayUI), 0f);
        // A delayed animator change still pending could otherwise run after the swap below and
        // undo it.
        CancelInvoke(nameof(DelayChangeAnimators));
        if (fastPopAnimation is not null)
        {
            foreach (var animator in new[] { playerSliderAnimator, ballSliderAnimator, teamsDropdownAnimator })
                if (animator is not null) animator.controller = fastPopAnimation;
        }
        // Only sends the request; the label keeps its old text until an answer is handled.
        Plax_ServerManager.GetInstance()?.GetBestScore();
    }

    public void ShowMinigameGameplayUI()
    {
        minigameScore?.SceneObject.SetActive(true);
        minigameTapButtonContainer?.SetActive(true);
    }

    /// <summary>
    /// Leaves the best-score container visible; only the score and the tap button go.
    /// </summary>
    public void HideMinigameGameplayUI()
    {
        minigameScore?.SceneObject.SetActive(false);
        minigameTapButtonContainer?.SetActive(false);
    }

    public void HandleMinigame_EventMinigameScoreUpdated(int score)
    {
        if (minigameScore is not null) minigameScore.text = score.ToString(CultureInfo.InvariantCulture);
        // Words belong to exact scores. The score rises by one per hit, so no entry is jumped
        // over; scores without an entry show nothing.
        if (_SCORE_MOTIVATION_WORDS.TryGetValue(score, out var id)) ShowMotivationWord(LanguageManager.Instance?.GetText(id).Text ?? "");
    }

    public void ShowMotivationWord(string word)
    {
        motivationWord?.UpdateUIPosition();
        if (motivationWordText is not null)
        {
            motivationWordText.text = word;
            // Switching the object off and on restarts whatever runs on activation, even if the
            // previous word is still showing.
            motivationWordText.SceneObject.SetActive(false);
            motivationWordText.SceneObject.SetActive(true);
        }
        EventShowingMotivationWord?.Invoke();
    }

    public void ShowTapText() => helperTapText?.SetActive(true);

    public void HideTapText() => helperTapText?.SetActive(false);

    public void ShowMinigameBallTiming()
    {
        if (minigameBallTiming is null) return;
        // Off and on again, so the cue starts afresh when it is already active.
        minigameBallTiming.SceneObject.SetActive(false);
        minigameBallTiming.SceneObject.SetActive(true);
    }

    public void HandleMinigame_EventMinigameGameover()
    {
        countdownGroup?.SceneObject.SetActive(false);
        HideTapText();
        HideMinigameGameplayUI();
        // The steps are staggered from the moment of game over: the panel after 0.2 s, the
        // carousel after 0.6 s and the remaining UI after 1 s.
        Invoke(nameof(OpenGameoverPanel), 0.2f);
        Invoke(nameof(ShowPlayersCarousel), 0.6f);
        Invoke(nameof(DisplayUI), 1f);
    }

    /// <summary>
    /// A timed call passes no score, so it is read from the manager when the panel opens; 0 without
    /// a manager.
    /// </summary>
    public void OpenGameoverPanel()
    {
        leaderboard?.SetActive(false);
        if (leaderboardButton is not null) leaderboardButton.colors = _leaderboardButtonDefaultColor;
        OpenGameoverPanel(_minigameManager?.Score ?? 0);
    }

    public void OpenGameoverPanel(int score)
    {
        if (minigameGameoverPanel is null) return;
        // Scaled to zero before the panel is activated, so that no animated child appears at full
        // size in the first frame.
        foreach (var animator in minigameGameoverPanel.GetComponentsInChildren<Animator>())
            animator.Transform.LocalScale = System.Numerics.Vector3.Zero;
        minigameGameoverPanel.SetActive(true);
        // Off at each opening; ShowBestScoreFireworks turns them on separately, and only when this
        // run beat the best score.
        minigameGameoverBestScoreFireworks?.SetActive(false);
        if (minigameGameoverScoreValue is not null) minigameGameoverScoreValue.text = score.ToString(CultureInfo.InvariantCulture);
        if (minigameGameoverBestScoreValue is not null)
            minigameGameoverBestScoreValue.text = PlayerData.MinigameBestScore.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowBestScoreFireworks()
    {
        if (_minigameManager?.BeatBestScoreOnThisRun == true) minigameGameoverBestScoreFireworks?.SetActive(true);
    }

    public void ShowPlayersCarousel() => ShowCarousel(playersMenuSlider);

    public void CloseGameoverPanel()
    {
        minigameGameoverPanel?.SetActive(false);
        minigameGameoverBestScoreFireworks?.SetActive(false);
        // The title returns only if the home screen container is itself switched on.
        if (minigameHomeScreenContainer is { ActiveSelf: true }) minigameHomeScreenTitle?.SetActive(true);
    }

    /// <summary>The best score shown: the first entry of a leaderboard list.</summary>
    public void UpdateBestScore(List<ZPlayerData>? players)
    {
        // Takes the first entry without comparing, so the list must come with the best score
        // first. A null or empty list leaves the label alone.
        if (players is { Count: > 0 }) SetBestScore(players[0].score);
    }

    /// <summary>A submission succeeded: the current score is shown when it beats the label's.</summary>
    public void UpdateBestScore()
    {
        if (minigameBestScore is null || MinigameManager.Instance is not { } manager) return;
        // A label that does not read as a number counts as no best score yet.
        if (!int.TryParse(minigameBestScore.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown)) shown = int.MinValue;
        // With 12 on the label a score of 15 replaces it and a score of 12 does not. An unreadable
        // label counts as the lowest integer, so even a score of 0 is shown.
        if (shown < manager.Score) SetBestScore(manager.Score);
    }

    /// <summary>The best-score answer: its entry's score; a missing entry leaves the label.</summary>
    public void UpdateBestScore(ZPlayerData? player)
    {
        // Not compared with the label: the answer replaces it even when it is lower.
        if (player is not null) SetBestScore(player.score);
    }

    private void SetBestScore(int score)
    {
        if (minigameBestScore is null) return;
        minigameBestScore.text = score.ToString(CultureInfo.InvariantCulture);
        Log.Message("Best score shown: " + minigameBestScore.text);
    }

    /// <summary>Every photo taken in this scene is shared with the last score and player name.</summary>
    public void ShowShareScreen()
    {
        var format = LanguageManager.Instance?.GetText(_SHARE_TEXT_ID).Text ?? "";
        string text;
        try
        {
            // The translated text may use {0} for the score and {1} for the player name: "{1}
            // scored {0}" puts the name first. A placeholder such as {2} throws, and the raw text
            // is shared instead so that sharing still goes ahead.
            text = string.Format(CultureInfo.InvariantCulture, format, PlayerData.LastMinigameScore, PlayerData.LastMinigamePlayerName);
        }
        catch (FormatException)
        {
            Log.Error("Share text " + _SHARE_TEXT_ID + " is not a valid format: " + format);
            text = format;
        }
        takePhoto?.Share(text);
    }
}

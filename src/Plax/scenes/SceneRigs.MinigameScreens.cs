/*
 * Builds the minigame's screen elements in code and hands them over in two ways. Buttons come back
 * in a record so that the scene can attach click handlers, while a delegate in the same record
 * copies the element references into the screen controller once that exists. Most panels are
 * switched off as they are built, and the controller is given the references it needs to show
 * them. The private helpers at the end make the labels, buttons, leaderboard rows and animator
 * controllers; some share a name with helpers elsewhere in this partial class and are told apart
 * by their arguments.
 */
using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Engine.Math;
using Plax.Engine.Ui;
using Plax.Minigame;
using Plax.Shell.Ui;

namespace Plax.Scenes;

// The minigame's screens: what its screen controller shows and hides as the game goes.
public static partial class SceneRigs
{
    /// <summary>The minigame's screens: the buttons the scene hears, and the wiring of the screen controller to every element.</summary>
    internal sealed record MinigameScreensRig(Button Play, Button TapButton, Button BallSkins, Button Players, Button Leaderboard, Button Share,
        Action<MinigameUIManager> Apply);

    /// <summary>
    /// The minigame's own screen elements under <paramref name="canvas"/>: the home screen and its play button, the
    /// player and ball-skin buttons, the scores, the game-over panel, the leaderboard, the motivation word, the
    /// timing ring, the tap button, the countdown and the carousels' pop-ins.
    /// </summary>
    internal static MinigameScreensRig MinigameScreens(Transform canvas)
    {
        // The hold lasts until the method returns, so the elements that start hidden are already
        // inactive when it is released. The wiring delegate returned below runs after that, when
        // the caller invokes it.
        using var hooks = HoldHooks(canvas);
        var home = UiFactory.Stretched("MinigameHomeScreen", canvas).SceneObject;
        home.SetActive(false);
        var title = Label("Title", home.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -300f), "Keep it up!", 72).SceneObject;
        var titleFader = title.AddComponent<SpriteFader>();
        var play = ButtonWithLabel("PlayButton", home.Transform, PlayersMinigameDefinition.PlayButtonAt, new Vector2(360f, 160f), "PLAY");
        var choose = Label("ChoosePlayerPanel", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, -200f), "Choose a player", 56).SceneObject;
        choose.SetActive(false);
        // This button and the players button below take the same position, so showing both at once
        // would stack them. Both start inactive, and whoever shows one has to hide the other.
        var ballSkins = ButtonWithLabel("BallSkinButton", canvas, PlayersMinigameDefinition.BallSkinsButtonAt, new Vector2(180f, 180f), "Ball");
        ballSkins.SceneObject.SetActive(false);
        var playersButton = ButtonWithLabel("PlayersButton", canvas, PlayersMinigameDefinition.BallSkinsButtonAt, new Vector2(180f, 180f), "Players");
        playersButton.SceneObject.SetActive(false);
        // Unlike the two buttons before it, this one is left active and can be seen as soon as the
        // canvas is.
        var leaderboardButton = ButtonWithLabel("LeaderboardButton", canvas, PlayersMinigameDefinition.LeaderboardButtonAt, new Vector2(180f, 180f), "Top");
        leaderboardButton.colors = new ButtonColors(Color.White, new Color(0.9f, 0.9f, 0.9f), new Color(1f, 0.8f, 0f), Color.White,
            new Color(0.5f, 0.5f, 0.5f, 0.5f), 1f, 0.1f);

        // A size of 120 gives a label 180 px high, which spans 110 to 290 px below the top edge.
        // The best score beneath it spans 290 to 370 px, so the two just touch, and a larger font
        // here would make them overlap.
        var score = Label("MinigameScore", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -200f), "0", 120);
        score.SceneObject.SetActive(false);
        var bestContainer = UiFactory.Rect("MinigameBestScore", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(600f, 80f)).SceneObject;
        var best = Label("Value", bestContainer.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, "0", 48);
        // The container is switched off and its label stays active, so turning the container on is
        // enough to show the value.
        bestContainer.SetActive(false);

        var gameover = UiFactory.Stretched("MinigameGameoverPanel", canvas).SceneObject;
        var gameoverScore = Label("ScoreValue", gameover.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 300f), "0", 96);
        var gameoverBest = Label("BestScoreValue", gameover.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), "0", 56);
        var fireworks = UiFactory.Rect("BestScoreFireworks", gameover.Transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 300f), new Vector2(600f, 400f)).SceneObject;
        fireworks.AddComponent<NumbersRotationAnimation>();
        // The position counts from the panel's lower-left corner, unlike the centre-based offsets
        // of the scores above. The panel is stretched over the canvas, so these are canvas
        // coordinates too.
        var share = ButtonWithLabel("ShareButton", gameover.Transform, new Vector2(540f, 1200f), new Vector2(300f, 120f), "Share");
        // The fireworks have their own switch, so opening the game-over panel does not show them.
        // They need a separate activation, which suits a result that is a new best.
        fireworks.SetActive(false);
        gameover.SetActive(false);

        var leaderboard = MinigameLeaderboard(canvas);

        // The object that follows the world position stays active while its text child is hidden,
        // so the follower and the word can be controlled separately. The controller therefore
        // receives both references.
        var motivation = UiFactory.Rect("MotivationWord", canvas, new Vector2(0f, 0f), Vector2.Zero, new Vector2(600f, 120f)).SceneObject;
        var motivationFollower = motivation.AddComponent<UITrackWorldObj>();
        var motivationText = Label("Text", motivation.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, "", 64);
        motivationText.SceneObject.SetActive(false);
        // The ring is anchored at the lower-left corner with no offset, because its follower
        // component supplies the position. It is left active here, so hiding it is up to the
        // controller.
        var ring = UiFactory.Rect("MinigameBallTiming", canvas, new Vector2(0f, 0f), Vector2.Zero, new Vector2(200f, 200f)).SceneObject;
        var ringFollower = ring.AddComponent<UITrackWorldObj>(t =>
        {
            t.targetStaticPos = true;
            t.updateUIPositionEveryFrame = true;
        });
        ring.AddComponent<Animator>(a => a.controller = OneState("BallTiming", "MinigameBallTimingAnim", 1f));
        var tapContainer = UiFactory.Rect("MinigameTapButton", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 160f), new Vector2(240f, 120f)).SceneObject;
        tapContainer.AddComponent<Image>(i => i.raycastTarget = false);
        var tapButton = tapContainer.AddComponent<Button>();
        tapContainer.AddComponent<Animator>(a => a.controller = OneState("TapButton", "TapButtonAnim", 1f, "TapButtonFadeAway"));
        tapContainer.SetActive(false);
        // The three tap elements are stacked without overlap, measured from the bottom edge: the
        // button spans 100 to 220 px, this text 258 to 342 px and the helper text 350 to 410 px.
        // Check these ranges when changing a font size or an offset.
        var tapHint = Label("MinigameTapButtonText", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 300f), "TAP!", 56).SceneObject;
        tapHint.SetActive(false);
        var helper = Label("HelperTapText", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 380f), "Tap when the ball touches the player", 40).SceneObject;
        helper.SetActive(false);

        var countdown = UiFactory.Stretched("Countdown", canvas).SceneObject;
        var countdownController = new AnimatorController("Countdown");
        var countdownLayer = countdownController.AddLayer("Base");
        // The ready state is added first, as the state to start with when the group is shown; the
        // go state follows it. Each lasts one second.
        countdownLayer.AddState("ReadyAnim", 1f);
        countdownLayer.AddState("GoAnim", 1f);
        var countdownAnimator = countdown.AddComponent<Animator>(a => a.controller = countdownController);
        Label("Text", countdown.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, "", 120);
        countdown.SetActive(false);

        // The first controller lasts 0.8 s and the other two 0.31 s each. The first is shared by
        // the three animators below; the other two are attached to nothing here and go to the
        // screen controller as replacements.
        var firstPop = PopController("FirstPop", 0.5f);
        var noDelayPop = PopController("NoDelayPop", 0f);
        var fastPop = PopController("FastPop", 0f);
        var playerPop = new SceneObject("PlayerSliderPop", canvas).AddComponent<Animator>(a => a.controller = firstPop);
        var ballPop = new SceneObject("BallSliderPop", canvas).AddComponent<Animator>(a => a.controller = firstPop);
        var teamsPop = new SceneObject("TeamsDropdownPop", canvas).AddComponent<Animator>(a => a.controller = firstPop);

        // The delegate only stores references and creates nothing, so the order of its assignments
        // does not matter. A new element must be assigned here as well, or the controller's field
        // for it stays unset. The play, tap and share buttons are missing from the assignments
        // because the scene takes them from the record.
        return new MinigameScreensRig(play, tapButton, ballSkins, playersButton, leaderboardButton, share, u =>
        {
            u.minigameHomeScreenContainer = home;
            u.minigameHomeScreenTitle = title;
            u.titleSpriteFader = titleFader;
            u.choosePlayerPanel = choose;
            u.ballSkinButton = ballSkins;
            u.playersButton = playersButton;
            u.leaderboardButton = leaderboardButton;
            u.minigameScore = score;
            u.minigameBestScoreContainer = bestContainer;
            u.minigameBestScore = best;
            u.minigameGameoverPanel = gameover;
            u.minigameGameoverScoreValue = gameoverScore;
            u.minigameGameoverBestScoreValue = gameoverBest;
            u.minigameGameoverBestScoreFireworks = fireworks;
            u.leaderboard = leaderboard;
            u.motivationWord = motivationFollower;
            u.motivationWordText = motivationText;
            u.minigameBallTiming = ringFollower;
            u.minigameTapButtonContainer = tapContainer;
            u.minigameTapButtonText = tapHint;
            u.helperTapText = helper;
            u.countdownGroup = countdownAnimator;
            u.playerSliderAnimator = playerPop;
            u.ballSliderAnimator = ballPop;
            u.teamsDropdownAnimator = teamsPop;
            u.noDelayPopAnimation = noDelayPop;
            u.fastPopAnimation = fastPop;
        });
    }

    // The leaderboard panel: a vertical list whose rows show rank, portrait, name and score.
    private static SceneObject MinigameLeaderboard(Transform canvas)
    {
        var panel = UiFactory.Rect("Leaderboard", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, 100f), new Vector2(1000f, 1300f)).SceneObject;
        var content = UiFactory.Rect("Content", panel.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The row is a template made in the canvas's runtime, not a child of the list. Its parts
        // are created before the slot component, whose initializer needs references to them.
        var row = SceneObject.CreateTemplate("LeaderboardSlot", canvas.SceneObject.Runtime);
        row.AddComponent<RectTransform>(r => r.sizeDelta = new Vector2(960f, 80f));
        var background = new SceneObject("Background", row.Transform).AddComponent<Image>(i => i.raycastTarget = false);
        var rank = RowText(row, "Rank", "1.");
        var name = RowText(row, "Name", "");
        var score = RowText(row, "Score", "0");
        var portrait = new SceneObject("PlayerImage", row.Transform).AddComponent<Image>(i => i.raycastTarget = false);
        var spinner = new SceneObject("DownloadIcon", row.Transform).AddComponent<Image>(i => i.raycastTarget = false);
        var slot = row.AddComponent<Plax_LeaderboardSlot>(s =>
        {
            s.name = name;
            s.score = score;
            s.position = rank;
            s.background = background;
            s.playerImage = portrait;
            s.downloadIcon = spinner;
            s.playerTextColor = new Color(1f, 0.8f, 0f);
            s.otherTextColor = Color.White;
        });
        panel.AddComponent<Plax_Leaderboard>(l =>
        {
            l.kineticObject = content;
            l.isVertical = true;
            // Only the vertical part is set, to match the list's single scroll direction.
            l.speed = new Vector2(0f, 1920f);
            l.defaultLeaderboardSlot = slot;
        });
        panel.SetActive(false);
        return panel;
    }

    private static Text RowText(SceneObject row, string name, string text) =>
        new SceneObject(name, row.Transform).AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = 36;
            t.raycastTarget = false;
        });

    /// <summary>
    /// The height follows the font at one and a half times its size, so 40 gives 60 px. The width
    /// is fixed at 900 px, far wider than a 180 px button, so a label that caught touches would
    /// block its surroundings.
    /// </summary>
    private static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, string text, int fontSize) =>
        UiFactory.Rect(name, parent, anchor, position, new Vector2(900f, fontSize * 1.5f)).SceneObject.AddComponent<Text>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.raycastTarget = false;
        });

    /// <summary>
    /// The position is the button's centre, counted from the parent's lower-left corner. No click
    /// handler is attached here; the scene adds its own through the returned record.
    /// </summary>
    private static Button ButtonWithLabel(string name, Transform parent, Vector2 at, Vector2 size, string label)
    {
        var button = ButtonRect(name, parent, Vector2.Zero, at, size, new Color(0.1f, 0.2f, 0.5f), null);
        Label("Label", button.SceneObject.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, label, 40);
        return button;
    }

    private static AnimatorController OneState(string name, string state, float length, string? boolParameter = null)
    {
        var controller = new AnimatorController(name);
        // The parameter is declared only when a name is given, as for the tap button's fade; the
        // timing ring has none.
        if (boolParameter is not null) controller.AddParameter(boolParameter, AnimatorParameterType.Bool);
        controller.AddLayer("Base").AddState(state, length);
        return controller;
    }

    // A pop-in that waits before it shows.
    private static AnimatorController PopController(string name, float delay)
    {
        var controller = new AnimatorController(name);
        var layer = controller.AddLayer("Base");
        // The wait is part of the state's length: a delay of 0.5 gives 0.8 s, and a delay of 0 is
        // raised to 0.01 and gives 0.31 s.
        layer.AddState("Pop", Math.Max(delay, 0.01f) + 0.3f);
        return controller;
    }
}

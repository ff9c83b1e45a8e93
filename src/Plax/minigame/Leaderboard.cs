/*
 * Shows a ranked window of entries and keeps it filled while the user scrolls. Enabling the object
 * asks the deriving class for the list; ReceivedNewLeaderboard stores the answer and starts the
 * build routine, which binds rows around the user's entry and sets the scroll limits. The first
 * build also plays the slide-in and schedules the unlocking of swipes, after which OnUpdate
 * recycles rows. Recycling relies on _windowSlots staying in display order and on the rank labels,
 * which it parses back into list indices. Disabling resets the swipe and first-build state, so the
 * next showing starts like the first.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Plax.Engine.Animation;
using Plax.Engine.Core;
using Plax.Services.Backend;
using Plax.Shell;
using Plax.Shell.Input;
using Plax.Shell.Ui;

namespace Plax.Minigame;

/// <summary>
/// The backend's leaderboard as a vertical finger-scrolled list centred on the user's entry. A pool of
/// rows is bound to a window of entries around the user; while scrolling, rows leaving one end are
/// rebound to the next entries and moved to the other end. Deriving classes request the list.
/// </summary>
public class Leaderboard : MenuSlider
{
    private const string _CLOSE_MENU_ANIMATION = "PrizesMenuClose";
    private const int _MIN_SCROLLING_PLAYERS = 4;
    private const float _SLIDER_THRESHOLD_DISTANCE = 10f;
    /// <summary>
    /// Passed to Invoke as a method name, so it must change together with EnableLeaderboardSwipes.
    /// </summary>
    private const string _ENABLE_LEADERBOARD_SWIPES_INVOKE = "EnableLeaderboardSwipes";
    private const float _DELAY_TO_UNLOCK_LEADERBOARD_SWIPES = 3f;

    public LeaderboardSlot? defaultLeaderboardSlot;
    public float _slotOffsetY = 30f;
    public float _minLimitOffset = 140f;
    /// <summary>
    /// Halved in whole numbers for each side of the user's entry, so 21 gives the same window as
    /// 20. The half also sets how far a row travels before it is recycled.
    /// </summary>
    public int _pooledSlots = 20;

    protected List<LeaderboardSlot> _leaderboardSlots = new();
    protected Animator? _animator;
    protected List<ZPlayerData>? _listOfPlayersReceivedFromServer;
    protected List<ZPlayerData> _lastLeaderboardRequestedPlayers = new();
    protected LeaderboardSlot? _playerSlot;

    // The rows bound by the last layout, in display order; the only ones recycling moves.
    private List<LeaderboardSlot> _windowSlots = new();
    private Vector2 _pressDataPos;
    /// <summary>
    /// True until a build has started the slide-in, and again after disabling. While it is false, a
    /// new list rebinds the rows at rest and keeps the scroll position.
    /// </summary>
    private bool _firstLeaderboardGet = true;
    private bool _canSwipe;
    private Routine? _buildRoutine;
    private bool _listeningToInput;

    public bool IsClosing { get; private set; }

    /// <summary>The rows bound by the last layout, top to bottom.</summary>
    public IReadOnlyList<LeaderboardSlot> WindowSlots => _windowSlots;

    /// <summary>The row showing the user's entry, or none.</summary>
    public LeaderboardSlot? PlayerSlot => _playerSlot;

    public bool CanSwipe => _canSwipe;

    protected override void OnCreate()
    {
        base.OnCreate();
        SetUpList();
        minLimit.Y = _minLimitOffset;
    }

    /// <summary>The list's own creation step after the scroller's.</summary>
    protected void SetUpList()
    {
        _leaderboardSlots = new List<LeaderboardSlot>();
        _animator = GetComponent<Animator>();
        _lastLeaderboardRequestedPlayers = new List<ZPlayerData>();
    }

    /// <summary>
    /// Rows already under the content join the pool. The Contains check keeps out rows that an
    /// earlier build instantiated there and added itself.
    /// </summary>
    protected override void OnStart()
    {
        base.OnStart();
        if (kineticObject is null) return;
        foreach (var slot in kineticObject.SceneObject.GetComponentsInChildren<LeaderboardSlot>())
            if (!_leaderboardSlots.Contains(slot)) _leaderboardSlots.Add(slot);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RequestLeaderboardDerived();
    }

    protected override void OnDisable()
    {
        OnDisableDerived();
        ListenToInput(false);
        // Drops an unlock still pending, so swipes wait for the delay of the next showing.
        CancelInvoke(_ENABLE_LEADERBOARD_SWIPES_INVOKE);
        base.OnDisable();
        _canSwipe = false;
        _firstLeaderboardGet = true;
        _pressDataPos = Vector2.Zero;
        StopRoutine(_buildRoutine);
        _buildRoutine = null;
    }

    protected override void OnUpdate()
    {
        if (_canSwipe) RecycleSlots();
        base.OnUpdate();
    }

    protected virtual void OnDisableDerived() { }

    protected virtual void RequestLeaderboardDerived() { }

    public void RequestLeaderboard() => RequestLeaderboardDerived();

    public void ReceivedNewLeaderboard(List<ZPlayerData>? players)
    {
        _listOfPlayersReceivedFromServer = players;
        // Two builds running at once would bind the same pooled rows, so the older one is stopped
        // first.
        StopRoutine(_buildRoutine);
        _buildRoutine = StartRoutine(BuildLeaderboardRoutine());
    }

    /// <summary>An error answer changes nothing shown.</summary>
    public void HandleLeaderboardRequestError(int errorcode) { }

    /// <summary>
    /// Only starts the closing animation; the object stays active until Disable is called.
    /// </summary>
    public void Close()
    {
        IsClosing = true;
        _animator?.Play(_CLOSE_MENU_ANIMATION, 0, 0f);
    }

    public void Disable()
    {
        IsClosing = false;
        SceneObject.SetActive(false);
    }

    /// <summary>The index of the user's entry in the received list; 0 when it is not there.</summary>
    public int GetPlayerPos()
    {
        var players = _listOfPlayersReceivedFromServer;
        if (players is null) return 0;
        var index = players.FindIndex(p => p.id == PlayerData.UserID);
        return index < 0 ? 0 : index;
    }

    public IEnumerator BuildLeaderboardRoutine()
    {
        var copy = _listOfPlayersReceivedFromServer?.ToList() ?? new List<ZPlayerData>();
        // A null or empty answer leaves the rows as they are; on a first showing swipes stay
        // locked too.
        if (copy.Count == 0) yield break;
        _lastLeaderboardRequestedPlayers = copy;
        _playerSlot = null;
        yield return new WaitEndOfFrame();

        var pos = GetPlayerPos();
        var half = _pooledSlots / 2;
        var start = pos - half;
        var extra = 0;
        // Near the top the window grows downwards instead: with 20 pooled slots and the user at
        // index 3, start is -7, so extra is 7 and the rows cover 0 to 19. The end of the list gets
        // no such shift: index 95 of 100 gives 85 to 99, 15 rows.
        if (start < 0)
        {
            extra = -start;
            start = 0;
        }
        var end = Math.Min(copy.Count, pos + extra + half);
        _windowSlots = new List<LeaderboardSlot>();
        for (var index = start; index < end; index++)
        {
            var i = index - start;
            // The pool grows only when it is short of rows; without a template or content object
            // the window ends early.
            if (i >= _leaderboardSlots.Count)
            {
                if (defaultLeaderboardSlot is null || kineticObject is null) break;
                _leaderboardSlots.Add(Runtime.Instantiate(defaultLeaderboardSlot, kineticObject));
            }
            var slot = _leaderboardSlots[i];
            slot.SceneObject.SetActive(true);
            BindSlot(slot, copy[index], index);
            // The Y follows the list index, not the pool index, so index 5 rests at -150.
            // SetLocalPosition also parks the row off screen, which is why later builds reset it
            // at once.
            slot.SetLocalPosition(new Vector3(0f, -_slotOffsetY * index - (minLimit.Y - _minLimitOffset), 0f));
            if (!_firstLeaderboardGet) slot.ResetToOriginalPosition();
            _windowSlots.Add(slot);
        }
        // Rows of an earlier, longer window show nothing of this list and are left out of recycling.
        foreach (var slot in _leaderboardSlots.Skip(_windowSlots.Count)) slot.SceneObject.SetActive(false);

        // With the default sizes, 20 entries give an extent of 480 and an upper limit of 480.
        // Eight give 120, which the next line raises to the lower limit of 140, leaving no scroll
        // range.
        var extent = copy.Count >= _MIN_SCROLLING_PLAYERS + 1 ? _slotOffsetY * (copy.Count - _MIN_SCROLLING_PLAYERS) : 0f;
        maxLimit.Y = Math.Max(minLimit.Y, minLimit.Y + extent - _minLimitOffset);

        if (!_firstLeaderboardGet)
        {
            foreach (var slot in _windowSlots) slot.ResetToOriginalPosition();
            yield break;
        }
        // When the user is not in the list, the window starts at index 0 and its first row stands
        // in for centring.
        _playerSlot ??= _windowSlots.FirstOrDefault();
        if (_playerSlot is null || kineticObject is null) yield break;
        var k = _windowSlots.IndexOf(_playerSlot);
        var y = -_playerSlot.Transform.LocalPosition.Y - 0.5f * _slotOffsetY;
        // A user at index 10 of a long list gives 300 - 15 = 285; index 2 gives 45, which is
        // raised to 140.
        y = Math.Min(maxLimit.Y, Math.Max(minLimit.Y, Math.Max(y, 0f)));
        kineticObject.LocalPosition = new Vector3(0f, y, 0f);
        for (var r = 0; r < k; r++) _windowSlots[r].ResetToOriginalPosition();
        var n = 1;
        // Starts are staggered in display order. Rows from k + 10 on stay off screen until
        // EnableLeaderboardSwipes settles them, as rows 10 to 19 do when the user is first.
        for (var r = Math.Max(0, k - 10); r < Math.Min(_windowSlots.Count, k + 10); r++) _windowSlots[r].PlayEntryAnimation(n++);
        Invoke(_ENABLE_LEADERBOARD_SWIPES_INVOKE, _DELAY_TO_UNLOCK_LEADERBOARD_SWIPES);
        _firstLeaderboardGet = false;
        // Short lists open at the top, overriding the centring above.
        if (copy.Count <= 10) kineticObject.LocalPosition = new Vector3(0f, _minLimitOffset, 0f);
    }

    // Binds a row to the entry at index: the user's colours, the entry, its rank.
    private void BindSlot(LeaderboardSlot slot, ZPlayerData entry, int index)
    {
        // Must come before SetSlot, which reads IsPlayerSlot to choose between "You" and the
        // entry's name.
        slot.IsPlayerSlot = entry.id == PlayerData.UserID;
        if (slot.IsPlayerSlot) _playerSlot = slot;
        slot.SetSlot(entry, false);
        var rank = index + 1;
        if (slot.position is not null) slot.position.text = rank.ToString(CultureInfo.InvariantCulture) + ".";
        slot.SceneObject.Name = "Leaderboard Slot: " + index + " - Rank: " + rank;
        slot.SlotNumber = rank;
    }

    /// <summary>Rebinds rows leaving the top to the entries below the last row, and rows leaving the bottom to the entries above the first.</summary>
    private void RecycleSlots()
    {
        if (_windowSlots.Count == 0 || kineticObject is null) return;
        try
        {
            var entries = _lastLeaderboardRequestedPlayers;
            var half = _pooledSlots / 2;
            var contentY = kineticObject.LocalPosition.Y;
            var (first, lastRank) = ReadRanks();
            // lastRank counts from 1, so as an index it names the entry after the last row. With
            // ranks 1 to 20 and the content at 310, the top row passes 300, takes rank 21 and
            // moves to Y -600; the next one, at 280, stays.
            while (first >= 0 && _windowSlots[0].Transform.LocalPosition.Y + contentY >= _slotOffsetY * half && lastRank < entries.Count)
            {
                var slot = _windowSlots[0];
                var last = _windowSlots[^1].Transform.LocalPosition;
                BindSlot(slot, entries[lastRank], lastRank);
                // Set after BindSlot, because SetSlot parks the row off screen. X is copied from
                // the neighbouring row.
                slot.Transform.LocalPosition = last with { Y = last.Y - _slotOffsetY };
                _windowSlots.RemoveAt(0);
                _windowSlots.Add(slot);
                (first, lastRank) = ReadRanks();
            }
            // Mirrors the loop above; first is the top row's index, so at least 1 means an entry
            // exists before it.
            while (first >= 1 && _windowSlots[^1].Transform.LocalPosition.Y + contentY <= _slotOffsetY * -half && lastRank - 1 < entries.Count)
            {
                var slot = _windowSlots[^1];
                var top = _windowSlots[0].Transform.LocalPosition;
                BindSlot(slot, entries[first - 1], first - 1);
                slot.Transform.LocalPosition = top with { Y = top.Y + _slotOffsetY };
                _windowSlots.RemoveAt(_windowSlots.Count - 1);
                _windowSlots.Insert(0, slot);
                (first, lastRank) = ReadRanks();
            }
        }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException or InvalidOperationException)
        {
            // A missing or unreadable rank label ends this pass here, and the next frame tries
            // again.
            Log.Error("Error: " + e.Message);
        }
    }

    // The first row's rank − 1 and the last row's rank, read back from their rank labels.
    private (int First, int LastRank) ReadRanks() => (ReadRank(_windowSlots[0]) - 1, ReadRank(_windowSlots[^1]));

    // Read every frame while swiping: the dots are skipped without building a new string.
    private static int ReadRank(LeaderboardSlot slot)
    {
        var text = slot.position?.text ?? "";
        // Bounds the stack buffer; longer labels take the allocating path with the same result,
        // "12." giving 12.
        if (text.Length > 64) return int.Parse(text.Replace(".", ""), NumberStyles.Integer, CultureInfo.InvariantCulture);
        Span<char> digits = stackalloc char[text.Length];
        var n = 0;
        foreach (var c in text)
            if (c != '.') digits[n++] = c;
        return int.Parse(digits[..n], NumberStyles.Integer, CultureInfo.InvariantCulture);
    }

    public void EnableLeaderboardSwipes()
    {
        ListenToInput(true);
        // Has to precede recycling, which copies a neighbour's X: a row still at its slide-in
        // offset would pass that offset on.
        foreach (var slot in _leaderboardSlots) slot.SettleAtRest();
        _canSwipe = true;
    }

    private void ListenToInput(bool on)
    {
        // Keeps the handlers subscribed at most once, however often either state is requested.
        if (on == _listeningToInput) return;
        _listeningToInput = on;
        if (on)
        {
            InputManager.EventPress += HandleEventPress;
            InputManager.EventMove += HandleEventMove;
        }
        else
        {
            InputManager.EventPress -= HandleEventPress;
            InputManager.EventMove -= HandleEventMove;
        }
    }

    public void HandleEventPress(PressData pressData)
    {
        _pressDataPos = pressData.CurrentPos;
        StopProcessing();
    }

    public new void HandleEventMove(MoveData moveData)
    {
        // Small finger movements do not scroll: the distance from the press point must exceed 10,
        // so a move of (6, 8) is not enough.
        if (Vector2.Distance(moveData.CurrentPos, _pressDataPos) > _SLIDER_THRESHOLD_DISTANCE) StartProcessing();
    }
}

/*
 * Turns a league's simulated scores into board rows and keeps the player's place among them
 * through match results and league changes. SetUI builds the rows and decides playerRank, the
 * zero-based index into leaderboardItems that scrolling and the animation start from. MoveEnum
 * plays a result: it slides the passed rows, reorders the list through MoveRow and near its end
 * commits playerRank and playerCup, then saves. LeagueEnum waits until isPlayerMoving is false
 * before it changes currentLeague and rebuilds through ResetUI, so a pending result lands first.
 * Both routines lower actionCount when their work is done.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using AsyncOperands;
using Knockforge.Engine;
using Knockforge.Engine.Rendering;
using Knockforge.Engine.UI;
using Knockforge.Game.Flow;
using Knockforge.Game.Foundation;
using Zemka.Helpers;
using Zemka.Stats;

namespace Knockforge.Game.Pvp;

// The league board: one row per simulated player of the league plus the player's, sorted by cups,
// the result animation, the league change with its banner and the one-time promotion reward.
public partial class PVPHandler
{
    /// <summary>Rows that fit the board: the viewport's height over this.</summary>
    public const float RowPitch = 435f;

    /// <summary>How far a row slides during the result animation (less than the pitch, as the layout puts it right after).</summary>
    public const float RowSlide = 400f;

    /// <summary>The container's height beyond count x pitch.</summary>
    public const float ExtraHeight = 400f;

    /// <summary>Bot names left after the first shuffle of a process.</summary>
    public const int NamesKept = 150;

    /// <summary>
    /// Has to match the embedded resource's name exactly, case included. A mismatch does not throw:
    /// GetManifestResourceStream returns null, and LoadNames logs that and returns an empty list.
    /// </summary>
    const string NamesResource = "Knockforge.Game.content.pvp.botnames.txt";

    public const string PlayerName = "You";
    public const string PromotedText = "YOU PROMOTED TO\n";
    public const string DemotedText = "YOU DROPPED TO\n";
    public const string RewardHeader = "CONGRATULATIONS";
    public const string RewardHeader2 = "YOU EARNED";

    static readonly Color ScoreUp = new(0.2f, 0.85f, 0.3f), ScoreDown = new(1f, 0.25f, 0.25f);

    static List<string>? _names;

    /// <summary>The bot names, read once per process from the shipped list; shuffled at every scene start and rebuild.</summary>
    public static List<string> leaderboardNames
    {
        // LoadNames returns an empty list on failure rather than null, so ??= stores that too and
        // a failed read is not tried again on the next access.
        get => _names ??= LoadNames();
        set => _names = value;
    }

    // ------------------------------------------------------------------ board parts (scene values)

    /// <summary>The registered template of a row.</summary>
    public string? leaderboardItemTemplate;
    public RectTransform? leaderboardContent, leaderboardContentHolder;
    public ScrollRect? scrollbar;
    public VerticalLayoutGroup? verticalLayoutGroup;
    /// <summary>
    /// Indexed by zero-based rank, with the player's row at playerRank. A slot is null when its row
    /// could not be created, so readers check for null and IsAlive.
    /// </summary>
    public LeaderboardItem?[] leaderboardItems = [];
    /// <summary>
    /// playerItem is the row held in leaderboardItems; fakePlayerItem is a separate row that
    /// MoveEnum lays over it and that shows the counting cups and rank while the board scrolls.
    /// </summary>
    public LeaderboardItem? playerItem, fakePlayerItem;
    /// <summary>
    /// Eases the sliding rows as well as the scroll, cups and rank in MoveEnum. A curve that does
    /// not end at 1 would leave the scroll short of its target.
    /// </summary>
    public Curve movePlayerOnUICurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
    public SceneObject? leaderboardContinueButton;

    /// <summary>
    /// Indexed by league. When it is not empty, its length also sets the highest league LeagueEnum
    /// can promote to.
    /// </summary>
    public Sprite?[] leagueSprites = [];
    public Image?[] currentBadges = [], nextBadges = [];
    public Text?[] currentBadgesText = [];
    public Text? cupText;
    public Slider? cupSlider;
    public SceneObject? newLeague;
    public UIAnimator? newLeagueAnim;
    public Image? currentLeagueImage, nextLeagueImage;
    public Text? currentLeagueText, nextLeagueText;
    public SceneObject? panel;
    public UIAnimator? panelAnim;

    /// <summary>
    /// Last value set, starting at the top; the getter falls back on it while there is no live
    /// scroll rect or no content.
    /// </summary>
    float _scroll = 1f;

    /// <summary>The board's scroll: 1 with the top row at the top, 0 with the last row at the bottom.</summary>
    public float ScrollPosition
    {
        get => scrollbar is { IsAlive: true } s && leaderboardContent != null ? s.VerticalNormalizedPosition : _scroll;
        set
        {
            // NaN and the infinities become 1, the top. Finite values outside 0 to 1 pass through
            // unclamped, and ScrollFor does yield them for rows near either end.
            _scroll = float.IsFinite(value) ? value : 1f;
            if (scrollbar is { IsAlive: true } s) s.VerticalNormalizedPosition = _scroll;
        }
    }

    // ------------------------------------------------------------------ names

    static List<string> LoadNames()
    {
        try
        {
            using var stream = typeof(PVPHandler).Assembly.GetManifestResourceStream(NamesResource);
            if (stream == null)
            {
                log.Error("The bot-name list " + NamesResource + " is not in the game; the board's rows have no names");
                return new List<string>();
            }
            using var reader = new StreamReader(stream);
            var names = new List<string>();
            for (string? line; (line = reader.ReadLine()) != null;)
            {
                line = line.Trim();
                if (line.Length > 0) names.Add(line);
            }
            return names;
        }
        catch (Exception e)
        {
            log.Error("The bot-name list could not be read", e);
            return new List<string>();
        }
    }

    /// <summary>Swaps every entry with one at a random index of the whole list, then keeps the first 150.</summary>
    public static void ShuffleNames()
    {
        var names = leaderboardNames;
        for (int i = 0; i < names.Count; i++)
        {
            // The upper bound is exclusive, which the indexer below depends on.
            int j = Rand.Range(0, names.Count);
            (names[i], names[j]) = (names[j], names[i]);
        }
        // This trims the cached list itself, so later shuffles reorder the same 150 names and the
        // dropped ones stay out unless leaderboardNames is assigned anew.
        if (names.Count > NamesKept) names.RemoveRange(NamesKept, names.Count - NamesKept);
    }

    /// <summary>The name of bot row i; the list repeats when the league has more rows than names.</summary>
    static string BotName(int i)
    {
        var names = leaderboardNames;
        // With 150 names, row 150 gets names[0] again. The test for an empty list also keeps the
        // modulo from dividing by zero.
        return names.Count == 0 ? "" : names[i % names.Count];
    }

    // ------------------------------------------------------------------ building

    /// <summary>Builds the board of the current league, the player's row before the first bot it equals or beats.</summary>
    public void SetUI()
    {
        // From here on SetForFirstTime does nothing; a rebuild has to go through ResetUI, which
        // clears the old rows first.
        hasSet = true;
        // A negative count becomes 0, so the array below still has one slot, the player's.
        int count = Math.Max(0, league.playerCount);
        // The insertion below relies on the scores running from high to low. With playerCup 50 and
        // scores 80, 50, 30, the first bot takes rank 0, the player takes rank 1 by winning the
        // tie, and the other two bots take ranks 2 and 3.
        var scores = LeagueRules.BotScores(league.cup, nextLeague.cup, count);
        leaderboardItems = new LeaderboardItem?[count + 1];
        int rank = 0;
        bool playerAdded = false;
        int avatar = LeaderboardItem.PlayerAvatar;
        for (int i = 0; i < count; i++)
        {
            int score = scores[i];
            if (playerCup >= score && !playerAdded)
            {
                AddPlayerRow(rank++);
                playerAdded = true;
            }
            var bot = MakeRow();
            // rank advances when a row is stored, not with i, so a bot whose row could not be made
            // leaves no gap in the ranks.
            if (bot == null) continue;
            // Bot avatars stay near the player's own, from ten below to one above, within the
            // icons the row has. Without icons the bound must still be 0, as Math.Clamp throws
            // when the maximum is below the minimum.
            int last = Math.Max(0, bot.playerIcons.Length - 1);
            bot.SetValues(score, rank, BotName(i), false, Math.Clamp(avatar + Rand.Range(-10, 2), 0, last));
            leaderboardItems[rank++] = bot;
        }
        // Reached when the player has fewer cups than every bot, or the league has no bots: the
        // player's row goes last.
        if (!playerAdded) AddPlayerRow(rank);

        var currentSprite = LeagueSprite(currentLeague);
        // In the top league this index lies past the end of leagueSprites, so the sprite is null
        // and the next-league badges are hidden below.
        var nextSprite = LeagueSprite(currentLeague + 1);
        foreach (var b in currentBadges)
            if (b != null) b.Sprite = currentSprite;
        foreach (var b in nextBadges)
        {
            if (b == null) continue;
            b.SceneObject.SetActive(nextSprite != null);
            b.Sprite = nextSprite;
        }
        foreach (var t in currentBadgesText)
            if (t != null) t.Content = league.name;
        ShowCups(playerCup);
        // count covers the bots without the player's row: 20 bots make 21 rows and a height of 20
        // x 435 + 400 = 9100.
        if (leaderboardContent != null)
            leaderboardContent.SizeDelta = leaderboardContent.SizeDelta with { Y = count * RowPitch + ExtraHeight };
    }

    void AddPlayerRow(int rank)
    {
        // playerRank is set even when MakeRow returns null, so scrolling still has a place to
        // centre on; SetPlayer then leaves the slot as it is.
        playerItem = MakeRow();
        playerRank = rank;
        SetPlayer();
    }

    LeaderboardItem? MakeRow()
    {
        if (leaderboardItemTemplate == null || leaderboardContent == null) return null;
        var row = Runtime.Templates.Instantiate(leaderboardItemTemplate, leaderboardContent.Transform);
        var item = row?.GetComponent<LeaderboardItem>();
        // A row without the component is destroyed at once, or it would stay in the container as
        // an unfilled child that takes up a place in the layout.
        if (row != null && item == null)
        {
            log.Error("The board's row template '" + leaderboardItemTemplate + "' has no LeaderboardItem");
            Runtime.DestroyNow(row);
        }
        return item;
    }

    Sprite? LeagueSprite(int index) => index >= 0 && index < leagueSprites.Length ? leagueSprites[index] : null;

    /// <summary>
    /// Takes a double because MoveEnum passes values between the old and the new cups. The text
    /// rounds halves to even, so 112.5 reads 112, while the slider gets the unrounded share.
    /// </summary>
    void ShowCups(double cups)
    {
        if (cupText != null)
            cupText.Content = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Math.Round(cups, MidpointRounding.ToEven), nextLeague.cup);
        if (cupSlider != null) cupSlider.Value = LeagueRules.CupShare(cups, league, nextLeague);
    }

    /// <summary>Shuffles the names, removes every row and builds the board again.</summary>
    public void ResetUI()
    {
        // The shuffle comes before SetUI because the rows take their names by index as they are
        // built. The old rows are cleared immediately, so they do not share the container with the
        // new ones. SetUI also works out playerRank afresh from playerCup.
        ShuffleNames();
        if (leaderboardContent != null) leaderboardContent.Transform.ClearChildrenImmediate();
        playerItem = null;
        SetUI();
    }

    /// <summary>Builds the board when it is not built yet (a button of the scene).</summary>
    public void SetForFirstTime()
    {
        if (!hasSet) SetUI();
    }

    /// <summary>Fills the player's row (cups, rank, "You") and puts it at the player's rank, when the row exists and the rank is on the board.</summary>
    public virtual void SetPlayer()
    {
        if (playerItem == null || !playerItem.IsAlive || playerRank < 0 || playerRank >= leaderboardItems.Length) return;
        playerItem.SetValues(playerCup, playerRank, PlayerName, true, 0);
        leaderboardItems[playerRank] = playerItem;
    }

    /// <summary>Rows that fit the viewport.</summary>
    public float VisibleRows => (leaderboardContentHolder?.Size.Y ?? 0f) / RowPitch;

    /// <summary>The scroll that centres the given row; the top where every row fits.</summary>
    public float ScrollFor(int rank)
    {
        // With 21 rows and 5 visible, rank 10 gives (20 - 10 - 2.5) / 16 = 0.47. Near the ends the
        // result leaves the 0 to 1 range: rank 0 gives 1.09 and rank 20 gives -0.16. The early
        // return also keeps the divisor above zero.
        int rows = leaderboardItems.Length;
        float visible = VisibleRows;
        if (rows - visible <= 0f) return 1f;
        return ((rows - 1 - rank) - 0.5f * visible) / (rows - visible);
    }

    /// <summary>Centres the board on the player's row.</summary>
    public virtual void SetScrollToMid() => ScrollPosition = ScrollFor(playerRank);

    /// <summary>Shows the board panel and keeps it centred for 0.05 s.</summary>
    public void ShowPanel()
    {
        panel?.SetActive(true);
        if (IsActiveAndEnabled) StartRoutine(CentreFor(0.05f));
    }

    IEnumerator CentreFor(float seconds)
    {
        // Real time keeps this independent of the game's time scale, and do-while centres the
        // board at least once, even for a duration of 0.
        double end = Runtime.Time.RealtimeSinceStartup + seconds;
        do
        {
            SetScrollToMid();
            yield return null;
        }
        while (Runtime.Time.RealtimeSinceStartup < end);
    }

    /// <summary>The panel's "hide", then the panel goes 0.1 s of real time later.</summary>
    public void HidePanel()
    {
        panelAnim?.SetTrigger("hide");
        // The delayed hide is tied to this component, so it is used while the component is active
        // and enabled; otherwise the panel goes at once, without waiting for the animation.
        if (panel != null && IsActiveAndEnabled) panel.SetActive(false, this, 0.1f);
        else panel?.SetActive(false);
    }

    // ------------------------------------------------------------------ the result animation

    IEnumerator MoveEnum(bool up, bool isDraw, bool isEnd, int newCup, int newRank)
    {
        // Negative when the player climbs, since rank 0 is the top: 12 to 9 gives -3, and rows 11,
        // 10 and 9 have to make way. playerRank and playerCup keep their old values until the end
        // because the interpolation below starts from them.
        int offset = newRank - playerRank;
        SetScrollToMid();
        var fakeScore = fakePlayerItem?.scoreText;
        if (fakeScore != null)
        {
            fakeScore.Color = Color.White;
            // The callback of the first colour change starts the second, which brings the score
            // back to white.
            fakeScore.AsyncColor(up ? ScoreUp : ScoreDown, 0.3f, new AsyncEffector(LerpCurves.Lineer, 1.55f, 0, TimeSteps.Update, null,
                () => fakeScore.AsyncColor(Color.White, 0.3f, new AsyncEffector(LerpCurves.Lineer, 0.8f, 0, TimeSteps.Update))));
        }
        SetScrollToMid();
        yield return new WaitSeconds(1.5f);

        var playerRect = playerItem?.GetComponent<RectTransform>();
        var fakeRect = fakePlayerItem?.GetComponent<RectTransform>();
        // The overlay row's resting position: it glides there after being lifted off the player's
        // row and is put back there at the end, ready for the next result.
        var fakeHome = fakeRect?.AnchoredPosition ?? Vector2.Zero;
        if (!isDraw && fakePlayerItem != null)
        {
            fakePlayerItem.SceneObject.SetActive(true);
            fakePlayerItem.SetValues(playerCup, playerRank, PlayerName, true, 0);
            fakePlayerItem.Transform.AsyncScale(new Vector3(1.2f), 0.2f);
            if (fakeRect != null && playerRect != null)
            {
                // The overlay is placed through world space because anchored positions are
                // relative to a parent and its anchors. Reading AnchoredPosition back gives the
                // same spot in the overlay's own terms, as the start of the glide.
                fakeRect.WorldPosition = playerRect.WorldPosition;
                var from = fakeRect.AnchoredPosition;
                AsyncVirtual.Float(0f, 1f, 0.2f, k => fakeRect.AnchoredPosition = Vector2.Lerp(from, fakeHome, k));
            }
        }
        playerItem?.mask?.SetActive(true);
        // An enabled layout group would put the rows back in their slots and fight the slide
        // below, so it stays off until the scroll has ended.
        if (verticalLayoutGroup != null) verticalLayoutGroup.Enabled = false;
        yield return new WaitSeconds(0.2f);

        int n = Math.Abs(offset);
        for (int i = 0; i < n; i++)
        {
            int index = up ? playerRank - (i + 1) : playerRank + (i + 1);
            // Places off the board and missing rows are skipped; the others still slide.
            if (index < 0 || index >= leaderboardItems.Length || leaderboardItems[index] is not { IsAlive: true } row) continue;
            if (row.GetComponent<RectTransform>() is { } rect)
            {
                float y = rect.AnchoredPosition.Y;
                float to = y + (up ? -RowSlide : RowSlide);
                // The effector gets i / n, so three passed rows get 0, 0.33 and 0.67, nearest row
                // first. Without the cast the integer division would give 0 for the whole group.
                // The setter replaces Y and keeps X.
                AsyncVirtual.Float(y, to, 0.2f, v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v },
                    new AsyncEffector(LerpCurves.Lineer, (float)i / n, 0, TimeSteps.Update, movePlayerOnUICurve));
            }
            if (!isDraw) row.UpdateOrder(up ? 1 : -1);
        }

        float target = ScrollFor(newRank);
        // The sibling order changes while the layout group is off, so the rows do not jump now;
        // they take their new slots once it is enabled again.
        MoveRow(playerRank, newRank);
        float start = ScrollPosition;
        for (float t = 0f; t < 1f;)
        {
            // At 0.7 per second the count takes about 1.43 s of game time. The last pass runs with
            // t at 1 or more, so the curve is also evaluated at its end; while DeltaTime is 0 the
            // loop just waits.
            t += Runtime.Time.DeltaTime * 0.7f;
            float b = Math.Clamp(movePlayerOnUICurve.Evaluate(t), 0f, 1f);
            ScrollPosition = start + (target - start) * b;
            // Going from 100 to 130 cups, b = 0.5 gives 115. The cast makes the subtraction run in
            // double.
            double c = playerCup + ((double)newCup - playerCup) * b;
            if (fakePlayerItem?.scoreText != null)
                fakePlayerItem.scoreText.Content = Math.Round(c, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
            // The rank is zero-based and shown from 1. From 12 to 9 at b = 0.5 it is 10.5, which
            // rounds to the even 10 and reads 11.
            if (fakePlayerItem?.orderText != null)
                fakePlayerItem.orderText.Content = (Math.Round(playerRank + ((double)newRank - playerRank) * b, MidpointRounding.ToEven) + 1)
                    .ToString(CultureInfo.InvariantCulture);
            ShowCups(c);
            yield return null;
        }

        if (verticalLayoutGroup != null) verticalLayoutGroup.Enabled = true;
        if (!isDraw)
        {
            // Gives the layout group, enabled again just above, time to put the player's row in
            // its new slot, as that position is where the overlay lands.
            yield return new WaitSeconds(0.1f);
            if (fakePlayerItem != null)
            {
                fakePlayerItem.Transform.AsyncScale(Vector3.One, 0.2f);
                if (fakeRect != null && playerRect != null)
                {
                    var from = fakeRect.AnchoredPosition;
                    // The overlay is moved onto the player's row for a moment to read that spot as
                    // an anchored position, then set back, so the glide can run from where it was.
                    fakeRect.WorldPosition = playerRect.WorldPosition;
                    var onto = fakeRect.AnchoredPosition;
                    fakeRect.AnchoredPosition = from;
                    AsyncVirtual.Float(0f, 1f, 0.2f, k => fakeRect.AnchoredPosition = Vector2.Lerp(from, onto, k));
                }
            }
            yield return new WaitSeconds(0.2f);
        }
        else yield return new WaitSeconds(0.2f);
        if (fakePlayerItem != null)
        {
            fakePlayerItem.SceneObject.SetActive(false);
            if (fakeRect != null) fakeRect.AnchoredPosition = fakeHome;
        }

        playerItem?.SetValues(newCup, newRank, PlayerName, true, 0);
        playerItem?.mask?.SetActive(false);
        // The new rank and cups are stored before Save so that the saved state holds the result,
        // and isPlayerMoving is cleared after them because LeagueEnum goes on once it is false.
        // Saving also comes before the wait on the end panel, so the result does not depend on
        // that panel being closed.
        playerRank = newRank;
        playerCup = newCup;
        isPlayerMoving = false;
        actionCount--;
        Save();
        leaderboardContinueButton?.SetActive(true);
        // Ends when the panel is hidden or destroyed; testing IsAlive first keeps a destroyed
        // panel from being queried.
        if (endPanel != null) yield return new WaitWhile(() => endPanel.IsAlive && endPanel.ActiveInHierarchy);
        if (isEnd && InGameUI.instance is { } ui) ui.StartRoutine(ui.LevelComplete(true));
    }

    /// <summary>Moves the player's row from one board place to another: the list, its slots and the rows' display order agree.</summary>
    void MoveRow(int from, int to)
    {
        // An empty board has to leave here, since Math.Clamp throws when the upper bound is -1.
        if (playerItem == null || leaderboardItems.Length == 0) return;
        from = Math.Clamp(from, 0, leaderboardItems.Length - 1);
        to = Math.Clamp(to, 0, leaderboardItems.Length - 1);
        var list = leaderboardItems.ToList();
        int at = list.IndexOf(playerItem);
        // When the player's row is not in the list, the slot at its old rank is given up instead,
        // so the length stays the same.
        if (at < 0) at = from;
        list.RemoveAt(at);
        // Removing first makes "to" the final index: moving P in A, B, C, P to 1 leaves A, B, C
        // and then A, P, B, C.
        list.Insert(to, playerItem);
        leaderboardItems = list.ToArray();
        playerItem.Transform.SiblingIndex = to;
    }

    // ------------------------------------------------------------------ the league change

    IEnumerator LeagueEnum(bool up)
    {
        // Raised before the wait, so the league change counts as pending while a result animation
        // is still running.
        actionCount++;
        yield return new WaitWhile(() => isPlayerMoving);
        // The banner's old side is filled before currentLeague changes and ReadLeagues runs, as
        // both lines read the league being left.
        if (currentLeagueImage != null) currentLeagueImage.Sprite = LeagueSprite(currentLeague);
        if (currentLeagueText != null) currentLeagueText.Content = league.name;
        // The highest league index: 10 sprites give 9, and a promotion from 9 stays at 9. The
        // remote league count stands in when no sprites are set.
        int last = leagueSprites.Length > 0 ? leagueSprites.Length - 1 : RemoteHelper.GetInstance().GetPVPLeagueCount() - 1;
        currentLeague = up ? Math.Min(currentLeague + 1, last) : Math.Max(currentLeague - 1, 0);
        ReadLeagues();
        // Here "next" is the league just entered, which after a demotion is the lower one.
        if (nextLeagueImage != null) nextLeagueImage.Sprite = LeagueSprite(currentLeague);
        if (nextLeagueText != null) nextLeagueText.Content = (up ? PromotedText : DemotedText) + league.name;
        newLeague?.SetActive(true);
        newLeagueAnim?.SetTrigger(up ? "win" : "lose");
        AudioManager.instance?.Play(up ? PvpSounds.Win : PvpSounds.Lose);
        yield return new WaitSeconds(2.5f);

        newLeague?.SetActive(false);
        // Rebuilds against the new league's cup range, which also gives the player a new rank. The
        // save follows so that it includes the new league.
        ResetUI();
        Save();

        // currentLeague is already the league reached. The taken mark is kept per league, so
        // dropping out and climbing back does not pay again.
        if (up && !SaveLoadManager.IsLeagueRewardTaken(currentLeague))
        {
            var prizes = LeagueRewards(currentLeague);
            var popup = PrizeHandler.instance;
            // Lets prizes already on show finish, so the popup is not refilled while it is busy.
            if (popup != null) yield return new WaitWhile(() => popup.IsAlive && popup.isBusy);
            // Granted as the popup opens and marked taken with it, so closing the game on the popup loses nothing.
            PrizeHandler.RestorePrize(prizes);
            SaveLoadManager.SetLeagueRewardTaken(currentLeague);
            if (popup != null && popup.IsAlive)
            {
                popup.SetHeader(RewardHeader, RewardHeader2);
                // The popup gets copies without a grant action, because RestorePrize has already
                // handed the prizes over and these rows are for display.
                popup.GivePrize(prizes.Select(p => new Prize(p.name, p.count, p.icon, null)).ToArray());
                // One frame passes before isBusy is polled, so a popup that turns busy a frame
                // late is still waited for.
                yield return null;
                yield return new WaitWhile(() => popup.IsAlive && popup.isBusy);
            }
            yield return null;
        }
        SetScrollToMid();
        actionCount--;
    }

    /// <summary>The promotion reward of a league as prize rows: money adds coins with the income multiplier, a stat gains levels.</summary>
    public static Prize[] LeagueRewards(int leagueIndex)
    {
        var stats = StatsHandler.GetInstance();
        var rows = new List<Prize>();
        foreach (var reward in RemoteHelper.GetInstance().GetPVPLeagueRewards(leagueIndex))
        {
            var stat = stats?.GetStat(reward.statType);
            string name = stat?.name ?? reward.statType.ToString();
            // The fraction is dropped, so 2.9 becomes 2. amount and type are locals of the loop
            // body, which gives each row's action its own values.
            int amount = (int)reward.value;
            var type = reward.statType;
            if (reward.isMoney)
            {
                var icon = CurrenciesHandler.GetInstance()?.GetCurrencyIcon(CurrencyTypes.Coins);
                // Building the row grants nothing; the coins are added when the action runs, and
                // the currency handler is looked up at that moment.
                rows.Add(new Prize(name, amount, icon,
                    () => CurrenciesHandler.GetInstance()?.UpdateCurrency(amount, CurrencyTypes.Coins, false, false, true)));
            }
            else rows.Add(new Prize(name, amount, StatIcon(type), () => StatsHandler.GetInstance()?.UpgradeStatByLevel(type, amount)));
        }
        return rows.ToArray();
    }
}

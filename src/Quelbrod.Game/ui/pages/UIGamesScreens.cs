using Quelbrod.Game.Platform;
using Quelbrod.Game.Social;
using Quelbrod.Game.Sound;

namespace Quelbrod.Game.Ui.Pages;

/// <summary>
/// The game-services platform's own screens, drawn over the live page: the leaderboard (the top places, the
/// player's own place with its neighbours, pictures and names) and the achievements, locked and unlocked.
/// </summary>
/// <remarks>
/// Each screen asks the platform afresh when it opens and says so plainly when the platform cannot be reached,
/// with a way to try again. The page under it stays as it was, so closing returns to it untouched.
/// </remarks>
public sealed class UIGamesScreens : Behaviour
{
    public static UIGamesScreens? Instance;

    public const string Unreachable = "THE GAME SERVICES CANNOT BE REACHED.\nCHECK YOUR CONNECTION AND TRY AGAIN.";
    public const string NoScoreYet = "WIN A MATCH TO GET ON THE BOARD";

    public GameObject canvasRoot = null!;
    public GameObject leaderboardView = null!, achievementsView = null!;
    public Text leaderboardStatus = null!, achievementsStatus = null!;
    public GameObject leaderboardRetry = null!, achievementsRetry = null!;
    /// <summary>The list's places in order: the top, then the heading and the places round the player.</summary>
    public List<UIPlaceRow> topRows = new(), aroundRows = new();
    public GameObject? aroundHeading, topHeading;
    public UIPlaceRow ownRow = null!;
    public Text ownEmpty = null!;
    public RectTransform listContent = null!;
    public List<UIAchievementRow> achievementRows = new();
    public Text achievementsCount = null!;

    /// <summary>What the screens last showed, for tests and the autoplay.</summary>
    public LeaderboardView? shownLeaderboard;
    public IReadOnlyList<AchievementState>? shownAchievements;

    readonly Dictionary<string, Texture> pictures = new();
    int asked;

    static IGamesPlatform? Platform => GameServices.Current.Games;

    protected override void Awake()
    {
        Singleton.Claim(ref Instance, this);
        canvasRoot.SetActive(false);
    }

    public bool IsOpen => canvasRoot.ActiveSelf;

    public bool IsLeaderboardOpen => IsOpen && leaderboardView.ActiveSelf;

    public bool IsAchievementsOpen => IsOpen && achievementsView.ActiveSelf;

    public void OpenLeaderboard()
    {
        Show(leaderboardView);
        LoadLeaderboard();
    }

    public void OpenAchievements()
    {
        Show(achievementsView);
        LoadAchievements();
    }

    public void Close()
    {
        SoundManager.PlaySound(SoundManager.Instance?.button);
        canvasRoot.SetActive(false);
        // An answer still on its way finds the screen closed and is dropped.
        asked++;
    }

    void Show(GameObject view)
    {
        canvasRoot.SetActive(true);
        leaderboardView.SetActive(view == leaderboardView);
        achievementsView.SetActive(view == achievementsView);
    }

    public void LoadLeaderboard()
    {
        shownLeaderboard = null;
        SetStatus(leaderboardStatus, leaderboardRetry, "LOADING…", retry: false);
        FillLeaderboard(null);
        int ticket = ++asked;
        if (Platform is not { } platform)
        {
            SetStatus(leaderboardStatus, leaderboardRetry, Unreachable, retry: true);
            return;
        }
        platform.LoadLeaderboard(platform.Ids.LeaderboardId, view =>
        {
            if (ticket != asked || !IsLeaderboardOpen) return;
            if (view == null)
            {
                SetStatus(leaderboardStatus, leaderboardRetry, Unreachable, retry: true);
                return;
            }
            shownLeaderboard = view;
            SetStatus(leaderboardStatus, leaderboardRetry, view.Top.Count == 0 ? "NOBODY IS ON THE BOARD YET" : "", retry: false);
            FillLeaderboard(view);
        });
    }

    public void LoadAchievements()
    {
        shownAchievements = null;
        SetStatus(achievementsStatus, achievementsRetry, "LOADING…", retry: false);
        FillAchievements(null);
        int ticket = ++asked;
        if (Platform is not { } platform)
        {
            SetStatus(achievementsStatus, achievementsRetry, Unreachable, retry: true);
            return;
        }
        platform.LoadAchievements(list =>
        {
            if (ticket != asked || !IsAchievementsOpen) return;
            if (list == null)
            {
                SetStatus(achievementsStatus, achievementsRetry, Unreachable, retry: true);
                return;
            }
            shownAchievements = list;
            SetStatus(achievementsStatus, achievementsRetry, "", retry: false);
            FillAchievements(list);
        });
    }

    static void SetStatus(Text status, GameObject retryButton, string text, bool retry)
    {
        status.text = text;
        status.GameObject.SetActive(text.Length > 0);
        retryButton.SetActive(retry);
    }

    void FillLeaderboard(LeaderboardView? view)
    {
        var top = view?.Top ?? [];
        for (int i = 0; i < topRows.Count; i++) Fill(topRows[i], i < top.Count ? top[i] : null, view);
        topHeading?.SetActive(top.Count > 0);
        // The places round the player are listed when the player is below the top shown.
        var around = view?.Player is { } own && own.Rank > top.Count ? view.AroundPlayer : [];
        aroundHeading?.SetActive(around.Count > 0);
        for (int i = 0; i < aroundRows.Count; i++) Fill(aroundRows[i], i < around.Count ? around[i] : null, view);

        ownRow.GameObject.SetActive(view?.Player != null);
        ownEmpty.GameObject.SetActive(view != null && view.Player == null);
        if (view?.Player is { } player) Fill(ownRow, player, view);
        // The list is as long as what it shows, so it scrolls no further than its last place.
        float bottom = listContent.Transform.Children.Select(c => c.GameObject.GetComponent<RectTransform>())
            .Where(rt => rt != null && rt.GameObject.ActiveSelf)
            .Select(rt => -rt!.anchoredPosition.Y + rt.sizeDelta.Y / 2).DefaultIfEmpty(0).Max();
        listContent.sizeDelta = new Vector2(listContent.sizeDelta.X, bottom + 20);
        listContent.anchoredPosition = Vector2.Zero;
    }

    void Fill(UIPlaceRow row, LeaderboardPlace? place, LeaderboardView? view)
    {
        row.GameObject.SetActive(place != null);
        if (place == null) return;
        bool own = place.PlayerId == view?.PlayerId;
        row.Show(place, own);
        // The player's own place wears the name and picture of the profile (the network's, once signed in to it).
        row.keepsPicture = false;
        if (own)
        {
            row.playerName.text = ProfileManager.GetName() + " (YOU)";
            if (ProfileManager.Instance.IsAlive() && ProfileManager.Instance!.profilePicTexture is { } mine)
            {
                row.picture.texture = mine;
                row.keepsPicture = true;
                return;
            }
        }
        if (pictures.TryGetValue(place.PlayerId, out var known))
        {
            row.picture.texture = known;
            return;
        }
        var platform = Platform;
        if (platform == null) return;
        string id = place.PlayerId;
        platform.LoadPicture(place.Picture, texture =>
        {
            if (texture == null) return;
            pictures[id] = texture;
            foreach (var r in topRows.Concat(aroundRows).Append(ownRow))
                if (r.playerId == id && !r.keepsPicture) r.picture.texture = texture;
        });
    }

    void FillAchievements(IReadOnlyList<AchievementState>? list)
    {
        var items = list ?? [];
        for (int i = 0; i < achievementRows.Count; i++)
        {
            var row = achievementRows[i];
            row.GameObject.SetActive(i < items.Count);
            if (i < items.Count) row.Show(items[i]);
        }
        achievementsCount.GameObject.SetActive(list != null);
        achievementsCount.text = $"{items.Count(a => a.Unlocked)} / {items.Count} UNLOCKED";
    }
}

/// <summary>One place of the leaderboard: rank, picture, name and score; the player's own place stands out.</summary>
public sealed class UIPlaceRow : Behaviour
{
    public Text rank = null!, playerName = null!, score = null!;
    public RawImage picture = null!;
    public Image back = null!;
    public Color plain, own;
    public Texture? defaultPicture;
    public string playerId = "";
    /// <summary>The row shows the player's own profile picture, which a later download does not replace.</summary>
    public bool keepsPicture;

    public void Show(LeaderboardPlace place, bool isSelf)
    {
        if (playerId != place.PlayerId) picture.texture = defaultPicture;
        playerId = place.PlayerId;
        rank.text = "#" + place.Rank;
        // Wins the server refereed online, so a player can see how a score was made.
        var online = place.OnlineWins > 0 ? $" · {place.OnlineWins} ONLINE" : "";
        playerName.text = (isSelf ? place.Name + " (YOU)" : place.Name) + online;
        score.text = place.Score.ToString();
        back.color = isSelf ? own : plain;
    }
}

/// <summary>One achievement: its title, what earns it, and whether it is unlocked.</summary>
public sealed class UIAchievementRow : Behaviour
{
    public Text title = null!, detail = null!, badge = null!;
    public Image back = null!, medal = null!;
    public Color lockedBack, unlockedBack, lockedMedal, unlockedMedal;
    /// <summary>The bar of the wins towards the goal; its fill is stretched to the share reached.</summary>
    public RectTransform? progressFill;
    public bool unlocked;

    public void Show(AchievementState a)
    {
        unlocked = a.Unlocked;
        title.text = a.Title;
        // The best score counts the player's wins, and is what reaching the goal unlocks.
        int wins = Match.ScoreManager.GetBestScore();
        detail.text = a.Unlocked ? "UNLOCKED" : "LOCKED · " + MatchRecord.ProgressText(wins, a.Score);
        if (progressFill != null)
        {
            float share = a.Unlocked || a.Score <= 0 ? 1 : Math.Clamp(wins / (float)a.Score, 0, 1);
            progressFill.anchorMax = new Vector2(share, 1);
            progressFill.GameObject.SetActive(share > 0);
        }
        badge.text = a.Unlocked ? "★" : "?";
        back.color = a.Unlocked ? unlockedBack : lockedBack;
        medal.color = a.Unlocked ? unlockedMedal : lockedMedal;
    }
}

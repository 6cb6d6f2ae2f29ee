/*
 * Runs the cross promotion inside a simulated match, from fetching the list to showing the video,
 * counting impressions and opening the page on a tap. PromoWorld joins a MatchWorld with a
 * scripted backend, video player, ad network and link opener, and gives it a temporary data
 * folder. A test sets its conditions, calls Start to initialise the ads and fetch the promotion,
 * then GameOver to bring up the panel. It then reads back what the scripted services recorded. The
 * rotation tests skip Start and call GetNextPromotion directly.
 */
using Quelbrod.Engine.UI;
using Quelbrod.Game.Ads;
using Quelbrod.Game.CrossPromo;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Store;
using Quelbrod.Game.Tests.Ads;
using Quelbrod.Game.Tests.Match;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.CrossPromo;

public sealed class CrossPromotionTests
{
    sealed class PromoWorld : IDisposable
    {
        public readonly FakePromotionBackend Backend = new();
        public readonly CountingVideoPlayer Player;
        public readonly KeptLinks Links = new();
        public readonly ScriptedAdNetwork Ads = new();
        public readonly string DataDir = Directory.CreateTempSubdirectory("quelbrod-promo-").FullName;
        public readonly MatchWorld World;

        /// <summary>
        /// The list and the player have to be ready before MatchWorld is built, because they are
        /// handed to it as its services.
        /// </summary>
        public PromoWorld(string list, string? videoFailure = null)
        {
            Backend.ListText = list;
            Player = new CountingVideoPlayer(videoFailure);
            World = new MatchWorld(dataDir: DataDir,
                services: new GameServices { CrossPromotion = Backend, Video = Player, Pages = Links, Ads = Ads });
            World.Frames(2);
        }

        /// <summary>
        /// Looked up on each use, so after a scene load it gives the current instance instead of
        /// one held from before.
        /// </summary>
        public CrossPromotion Panel => CrossPromotion.Instance!;

        /// <summary>
        /// Requests go out in here and not during construction, so a test can still change the
        /// backend or the stored settings between the two.
        /// </summary>
        public void Start()
        {
            AdService.Instance!.Init();
            World.Frames(3);
        }

        /// <summary>
        /// A lost match may offer a revive first, which holds the promotion back; the default of a
        /// won match avoids that.
        /// </summary>
        public void GameOver(bool won = true)
        {
            World.SetUpFigures();
            GameManager.Instance!.DoGameOver(won);
            World.Seconds(1);
        }

        /// <summary>
        /// Matches the last path segment before the query, so "click" selects addresses containing
        /// "/click?".
        /// </summary>
        public List<string> Reports(string what) => Backend.Posts.Where(p => p.Url.Contains("/" + what + "?")).Select(p => p.Body).ToList();

        public void Dispose()
        {
            // The world goes first, so that it has finished with its data folder before the folder
            // is deleted.
            World.Dispose();
            Directory.Delete(DataDir, recursive: true);
        }
    }

    static List<CrossPromotionViewModel> Parse(string list) => CrossPromotionViewModel.ParseList(list);

    /// <summary>
    /// Each row gives the apps in list order, the ones installed, and the ids expected from
    /// successive calls. A trailing "-" marks an app that does not run on Android. With A
    /// installed, "A B C" yields B, C, and then wraps past A to B again.
    /// </summary>
    public static TheoryData<string, string[], string[]> Rotations => new()
    {
        // B does not run on Android and is passed over.
        { "A B- C", [], ["A", "C", "A", "C"] },
        // Nothing qualifies: the entry at the start index, turn by turn.
        { "A B C", ["A", "B", "C"], ["A", "B", "C", "A"] },
        { "A- B- C-", [], ["A", "B", "C", "A"] },
        { "A B C", ["A"], ["B", "C", "B", "C"] },
        { "A", [], ["A", "A", "A"] },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void EachStartWithTheSameList_TakesTheNextAndroidAppNotInstalled(string apps, string[] installed, string[] expected)
    {
        using var w = new PromoWorld("[]");
        var text = FakePromotionBackend.List(apps.Split(' ').Select(a => (a.TrimEnd('-'), !a.EndsWith('-'))).ToArray());
        // The prefix must equal the one FakePromotionBackend.List puts into buildId, or the app
        // would not count as installed.
        foreach (var id in installed) w.Backend.Installed.Add("com.zentrovi." + id);
        // One call is made per expected id, in order. The calls depend on each other, since the
        // position in the list is kept between them.
        var chosen = expected.Select(_ => CrossPromotion.GetNextPromotion(text, Parse(text))!.id).ToArray();
        Assert.Equal(expected, chosen);
    }

    [Fact]
    public void AChangedList_StartsAgainFromItsFirstEntry_AndAnEmptyOneChoosesNothing()
    {
        using var w = new PromoWorld("[]");
        var first = FakePromotionBackend.List(("A", true), ("B", false), ("C", true));
        Assert.Equal("A", CrossPromotion.GetNextPromotion(first, Parse(first))!.id);
        Assert.Equal("C", CrossPromotion.GetNextPromotion(first, Parse(first))!.id);
        var changed = FakePromotionBackend.List(("A", true), ("B", false), ("C", true), ("D", true));
        // With the old list the next choice after C would wrap round to A as well, so the stored
        // text and index are checked below too.
        Assert.Equal("A", CrossPromotion.GetNextPromotion(changed, Parse(changed))!.id);
        Assert.Equal(changed, Prefs.GetString(CrossPromotion.CROSS_PROMOTION_KEY_JSON_ARRAY));
        Assert.Equal(0, Prefs.GetInt(CrossPromotion.THUMBNAIL_INDEX_KEY));
        // An empty list gives null instead of failing on a missing first entry.
        Assert.Null(CrossPromotion.GetNextPromotion("[]", []));
    }

    [Fact]
    public void TheListRequest_NamesTheAppAndCarriesTheKeyEncoded()
    {
        using var w = new PromoWorld("[]");
        w.Start();
        // The key's "/", "+" and "=" must arrive as %2F, %2B and %3D, since they have meanings of
        // their own in an address. The list is empty here because a video download would be
        // recorded in Gets too and break the single-request check.
        Assert.Equal("https://promo.test/v1/Crosspromotion/app/ccd7baf7-0d39-4738-933c-51bc0f33ef15?accessKey=ABOPmSy5G%2FLlFRi%2BpGrD3g%3D%3D",
            Assert.Single(w.Backend.Gets));
    }

    [Fact]
    public void AReport_IsThreeMembersInOrder_OnePerLine()
    {
        var body = CrossPromotionHttpService.Body("app-1", "promo-2");
        // Line endings are normalised, so the check does not depend on the platform's newline.
        Assert.Equal("{\n  \"sourceAppId\": \"app-1\",\n  \"crossPromotionId\": \"promo-2\",\n  \"device\": \"android\"\n}", body.ReplaceLineEndings("\n"));
    }

    [Fact]
    public void EveryGameOver_ShowsThePromotionPlaying_ButOnlyTheFirstCountsAnImpression()
    {
        using var w = new PromoWorld(FakePromotionBackend.List(("A", true), ("B", true)));
        w.Start();
        Assert.True(w.Panel.downloaded);
        Assert.True(File.Exists(Path.Combine(w.DataDir, CrossPromotion.VideoFileName)));

        // Each round ends with a scene load. App A must return all three times although B is next
        // in the list, so a reload does not choose again.
        for (int i = 0; i < 3; i++)
        {
            w.GameOver();
            Assert.True(w.Panel.IsShowing, $"game over {i + 1} shows no promotion");
            Assert.Equal("App A", w.Panel.thumbnailGameName.text);
            var texture = w.Panel.thumbnail.texture!;
            // The version rises when new pixels are put into the same texture, so a higher number
            // two frames later shows that the video is running.
            int version = texture.Version;
            w.World.Frames(2);
            Assert.True(texture.Version > version, "the video does not move");
            Navigation.Instance!.LoadScene(0, true);
            w.World.Seconds(1);
            Assert.False(w.Panel.IsShowing, "the promotion stays up in the match");
        }
        // Three showings share one playback: the video is opened once and keeps supplying frames
        // across the scene loads.
        Assert.Single(w.Player.Played);
        var impression = Assert.Single(w.Reports("impression"));
        Assert.Contains("\"crossPromotionId\": \"A\"", impression);
        Assert.Empty(w.Reports("click"));
    }

    [Fact]
    public void ATap_CountsAClick_OpensThePage_AndThePanelIsNotShownAgainThisRun()
    {
        using var w = new PromoWorld(FakePromotionBackend.List(("A", true)));
        w.Start();
        w.GameOver();
        w.Panel.thumbnail.GameObject.GetComponent<Button>()!.Click();
        w.World.Frames(2);
        Assert.False(w.Panel.IsShowing);
        Assert.Single(w.Reports("click"));
        // The address is the entry's androidUrl, not its iosUrl.
        Assert.Equal(["https://promo.test/android/A"], w.Links.Opened);

        Navigation.Instance!.LoadScene(0, true);
        w.World.Seconds(1);
        w.GameOver();
        Assert.False(w.Panel.IsShowing);
    }

    [Theory]
    [InlineData("HTTP/1.1 404 Not Found")]
    [InlineData("Connection refused")]
    public void AFailedDownload_IsNeverKeptAsTheVideo_AndNothingShows(string error)
    {
        using var w = new PromoWorld(FakePromotionBackend.List(("A", true)));
        var video = Path.Combine(w.DataDir, CrossPromotion.VideoFileName);
        // A file from an earlier download is already there. Its three bytes must survive, so a
        // failed answer may neither overwrite nor delete it, and the panel must not fall back on
        // it.
        File.WriteAllBytes(video, [1, 2, 3]);
        w.Backend.Video = WebAnswer<byte[]>.Failed(error);
        w.Start();
        w.GameOver();
        Assert.False(w.Panel.downloaded);
        Assert.False(w.Panel.IsShowing);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(video));
        Assert.Empty(w.Reports("impression"));
    }

    [Fact]
    public void WithoutAVideoPlayer_TheStillIsShown_AndStillCountsItsImpression()
    {
        using var w = new PromoWorld(FakePromotionBackend.List(("A", true)), videoFailure: "ffmpeg is not installed");
        w.Start();
        w.GameOver();
        Assert.True(w.Panel.IsShowing);
        // "still" is the name the backend gives to the picture it returns, which tells it apart
        // from a video texture.
        Assert.Equal("still", w.Panel.thumbnail.texture!.Name);
        Assert.Single(w.Reports("impression"));
    }

    [Fact]
    public void ARevivesOffer_KeepsThePromotionBack_UntilItIsSkipped()
    {
        using var w = new PromoWorld(FakePromotionBackend.List(("A", true)));
        w.Start();
        w.GameOver(won: false);
        var revive = UIGameOver.Instance!.revivePanel!;
        Assert.True(revive.ActiveSelf, "a lost match with a video ready offers the revive");
        Assert.False(w.Panel.IsShowing);
        Assert.Empty(w.Reports("impression"));
        // Closing the offer without taking it is what releases the promotion, and the impression
        // is counted at that point, not at the game over.
        revive.GetComponent<UIRevive>()!.Close();
        w.World.Frames(2);
        Assert.True(w.Panel.IsShowing);
        Assert.Single(w.Reports("impression"));
    }

    [Fact]
    public void WithTheAdFreeUpgrade_NoRequestIsMade()
    {
        using var w = new PromoWorld(FakePromotionBackend.List(("A", true)));
        // Has to be stored before Start, because that is when the list would be requested.
        w.World.Host.Store.SetInt(AppInfo.Identifier + StoreManager.DEFAULT_REMOVE_AD, 1);
        w.Start();
        w.GameOver();
        Assert.Empty(w.Backend.Gets);
        Assert.False(w.Panel.IsShowing);
    }
}

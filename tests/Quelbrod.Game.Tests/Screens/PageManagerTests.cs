/*
 * Drives page swaps and scene reloads in a simulated world and checks which page is live at chosen
 * moments. Each test builds its own ScreensWorld, calls UI.Show or Navigation.LoadScene, then
 * advances time with Frames or Seconds before asserting, because a swap or fade spreads over many
 * frames. The waits bracket the moment a step must end, so a changed fade length means working
 * them out again.
 */
using Quelbrod.Engine;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Tests.Screens;

public class PageManagerTests
{
    public enum Page { GamePlay, GameOver, Store }

    /// <summary>
    /// The store is the fallback arm, so a new Page value without an arm of its own would silently
    /// test the store.
    /// </summary>
    static Template TemplateOf(ScreensWorld w, Page p) => p switch
    {
        Page.GamePlay => w.UI.gamePlayTemplate!,
        Page.GameOver => w.UI.gameOverTemplate!,
        _ => w.Store,
    };

    [Fact]
    public void Scene_starts_with_the_menu_live_and_nothing_loading()
    {
        using var w = new ScreensWorld();
        Assert.Equal(w.UI.menuTemplate!.Name, w.Page.Name);
        Assert.NotNull(w.Page.GetComponent<UIPage>());
        Assert.Equal(1, w.PageCount);
        Assert.False(w.UI.isLoading);
    }

    [Theory]
    [InlineData(Page.GamePlay)]
    [InlineData(Page.GameOver)]
    [InlineData(Page.Store)]
    public void Shown_page_bears_its_template_name_and_replaces_the_old_one(Page which)
    {
        using var w = new ScreensWorld();
        var template = TemplateOf(w, which);
        var menu = w.Page;

        w.UI.Show(template, true, true);
        w.Seconds(0.6f);

        Assert.Equal(template.Name, w.Page.Name);
        Assert.True(menu.IsDestroyed);
        Assert.Equal(1, w.PageCount);
        // The swap remembers the template it left, not the destroyed instance.
        Assert.Same(w.UI.menuTemplate, w.UI.previousActivePage);
        Assert.False(w.UI.iLoadingPanel.GameObject.ActiveSelf);
        Assert.Equal(which == Page.Store, UI.IsStorePageLive());
    }

    [Theory]
    [InlineData(0)]   // two taps in one frame
    [InlineData(6)]   // the second while the overlay fades in
    public void Second_show_during_a_swap_is_dropped(int framesBetween)
    {
        using var w = new ScreensWorld();
        w.UI.Show(w.Store, true, true);
        w.Frames(framesBetween);
        w.UI.Show(w.Store, true, true);
        w.Seconds(1f);

        // Name and page count would look right even if the second Show ran later; a single build
        // proves it was dropped.
        Assert.Equal(1, w.StoreBuilds);
        Assert.Equal(1, w.PageCount);
        Assert.Equal("Store", w.Page.Name);
        Assert.False(w.UI.isLoading);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void New_page_waits_for_the_old_page_to_finish(bool withOverlay)
    {
        using var w = new ScreensWorld { StoreAnswerDelay = 0.5f };
        w.UI.Show(w.Store, true, true);
        w.Seconds(0.4f);
        var store = w.Page;
        var answering = store.GetRequired<AnsweringPage>();
        Assert.Equal("Store", store.Name);

        w.UI.Show(w.UI.gamePlayTemplate, true, withOverlay);
        // The store takes 0.5 s to answer. Without the overlay, 0.4 s falls short of that; with
        // it, the store is still up at 0.6 s because it is not asked until the overlay has had
        // time to come in.
        w.Seconds(withOverlay ? 0.6f : 0.4f);
        Assert.Same(store, w.Page);
        Assert.True(w.UI.isLoading);

        w.Seconds(0.3f);
        Assert.Equal(w.UI.gamePlayTemplate!.Name, w.Page.Name);
        Assert.Equal(1, answering.asked);
        Assert.False(w.UI.isLoading);
    }

    [Fact]
    public void Show_with_no_live_page_still_places_the_new_page()
    {
        using var w = new ScreensWorld();
        Engine.Object.Destroy(w.Page);
        // Lets the destruction take effect, so that Show finds no live page.
        w.Frame();

        w.UI.Show(w.UI.gameOverTemplate, true, true);
        w.Seconds(0.5f);

        Assert.Equal(w.UI.gameOverTemplate!.Name, w.Page.Name);
        Assert.False(w.UI.isLoading);
    }

    [Fact]
    public void Reload_fades_out_over_the_loading_time_and_drops_a_second_load_meanwhile()
    {
        using var w = new ScreensWorld();
        var nav = w.Navigation;
        nav.LoadScene(0, true);
        w.Seconds(0.3f);
        nav.LoadScene(0, true);       // mid fade-in: dropped
        Assert.True(nav.canvas.GameObject.ActiveSelf);

        // At 0.3 + 0.35 = 0.65 s the reload has happened. The count is 2 because building the
        // world was the first load.
        w.Seconds(0.35f);
        Assert.Equal(2, w.Loads);
        Assert.Same(nav, Navigation.Instance);                 // the overlay survived the reload
        Assert.True(nav.isLoading);

        // Brackets the end of the fade-out: still loading at 1.2 s, finished at 1.3 s.
        w.Seconds(0.55f);
        Assert.True(nav.isLoading);                            // still fading out
        w.Seconds(0.1f);
        Assert.False(nav.isLoading);
        Assert.False(nav.canvas.GameObject.ActiveSelf);
        Assert.Equal(2, w.Loads);

        nav.LoadScene(0, true);                                // accepted again
        w.Seconds(0.7f);
        Assert.Equal(3, w.Loads);
        Assert.Single(w.Host.Roots, r => r.Name == "Navigation");
    }
}

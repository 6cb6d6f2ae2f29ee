/*
 * Checks what the back key does on each screen and in which order its rules apply. GoTo brings a
 * fresh ScreensWorld into one situation, the key is pressed, and the number of scene loads, the
 * open pop-up and the current page show which rule was taken. The later tests follow the exit
 * question to its answers and the menu's layers, where one press may close only one layer. Time is
 * let pass after each step because pages and pop-ups need it to settle.
 */
using Quelbrod.Game.Match;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Build;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Screens;

public class BackKeyTests
{
    public enum Where { PopUpOpen, StorePage, StoreFromGameOver, InMatch, Menu, GameOverPage }

    /// <summary>
    /// Menu has no case because a new world already stands there.
    /// </summary>
    static void GoTo(ScreensWorld w, Where where)
    {
        switch (where)
        {
            case Where.PopUpOpen:
                PopUp.Open("", "Successfully Purchased!", "OK", "NO", false, _ => Submitted++, _ => Cancelled++);
                break;
            case Where.StorePage:
                w.UI.Show(w.Store, true, true);
                break;
            case Where.StoreFromGameOver:
                w.UI.Show(w.UI.gameOverTemplate, true, true);
                // The game-over page gets time to settle before the store is opened on top of it.
                w.Seconds(0.6f);
                w.UI.Show(w.Store, true, true);
                break;
            case Where.InMatch:
                // The flag alone stands for a running match here; no match is started, so the page
                // stays the menu's.
                GlobalData.isInGamePlay = true;
                break;
            case Where.GameOverPage:
                w.UI.Show(w.UI.gameOverTemplate, true, true);
                break;
        }
        w.Seconds(0.6f);
    }

    /// <summary>
    /// Both count answers given to the pop-up that GoTo opens. They are static and outlive a test,
    /// so each row sets them back to zero first.
    /// </summary>
    static int Submitted, Cancelled;

    [Theory]
    [InlineData(Where.PopUpOpen, false, false)]
    [InlineData(Where.StorePage, true, false)]
    [InlineData(Where.StoreFromGameOver, true, false)]
    [InlineData(Where.InMatch, false, false)]
    [InlineData(Where.Menu, false, true)]
    [InlineData(Where.GameOverPage, false, true)]
    public void Back_takes_the_first_rule_that_applies(Where where, bool reloads, bool asksToExit)
    {
        Submitted = Cancelled = 0;
        using var w = new ScreensWorld();
        GoTo(w, where);
        var page = w.Page;

        w.PressBack();
        w.Seconds(0.7f);

        // Opening the world is the first load, so 2 means that back loaded the scene once more and
        // 1 that it did not.
        Assert.Equal(reloads ? 2 : 1, w.Loads);
        Assert.Equal(asksToExit, PopUp.IsOpen());
        if (asksToExit) Assert.Equal("ARE YOU SURE YOU WANT TO EXIT?", PopUp.Instance!.details.text);
        if (!reloads) Assert.Same(page, w.Page);
        // Back must close an open pop-up without running either callback; counting it as NO would
        // also be wrong.
        Assert.Equal(0, Submitted + Cancelled);
        Assert.False(w.Host.QuitRequested);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Exit_question_quits_only_on_yes(bool yes, bool quits)
    {
        using var w = new ScreensWorld();
        w.PressBack();
        w.Seconds(0.5f);
        var popUp = PopUp.Instance!;
        Assert.Equal(("YES", "NO"), (popUp.submitTextValue.text, popUp.cancelTextValue.text));

        if (yes) popUp.Submit(); else popUp.Cancel();
        w.Seconds(0.5f);

        Assert.Equal(quits, w.Host.QuitRequested);
        Assert.False(PopUp.IsOpen());
    }

    [Fact]
    public void Back_on_the_exit_question_closes_it_without_an_answer()
    {
        using var w = new ScreensWorld();
        w.PressBack();
        w.Seconds(0.5f);
        // With the question already open, the second press takes the pop-up rule: it neither
        // confirms the exit nor asks again.
        w.PressBack();
        w.Seconds(0.5f);

        Assert.False(PopUp.IsOpen());
        Assert.False(w.Host.QuitRequested);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_on_the_menu_closes_the_how_to_play_card_then_the_settings_before_asking_to_quit(bool howToPlay)
    {
        using var w = new ScreensWorld();
        w.Seconds(0.6f);
        var menu = UIMenu.Instance!;
        menu.ToggleSettingsButton();
        w.Seconds(1);
        // The card is looked up while it may still be hidden, so it is found by name among all
        // objects; Single fails if the name is missing or used twice.
        var card = w.Host.Objects.Single(o => o.Name == "GameInfo");
        if (howToPlay)
        {
            w.Host.Objects.Single(o => o.Name == "HowToPlay" && o.ActiveInHierarchy).GetComponent<Quelbrod.Engine.UI.Button>()!.Click();
            w.Frames(1);
            Assert.True(card.ActiveInHierarchy, "HOW TO PLAY did not open its card");
            w.PressBack();
            w.Seconds(0.5f);
            Assert.False(card.ActiveInHierarchy);
            Assert.True(menu.settingsMoreButton.ActiveInHierarchy, "one back closed more than the card");
        }

        // Both rows reach this point with the settings open. With the card it takes three presses
        // to get to the exit question, without it two.
        w.PressBack();
        w.Seconds(1);
        Assert.False(menu.settingsMoreButton.ActiveInHierarchy);
        Assert.True(menu.menuButtons.ActiveInHierarchy);
        Assert.False(PopUp.IsOpen());

        w.PressBack();
        w.Seconds(0.5f);
        Assert.Equal("ARE YOU SURE YOU WANT TO EXIT?", PopUp.Instance!.details.text);
    }
}

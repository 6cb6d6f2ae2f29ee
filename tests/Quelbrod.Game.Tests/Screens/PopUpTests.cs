/*
 * Checks the life of the shared pop-up: opening zoom, button labels, callbacks and closing. Tests
 * call the static PopUp.Open, Close or OpenRevivePopUp, tap through PopUp.Instance, and step
 * simulated time between the two. Closing is animated, so the waits matter: the box still counts
 * as open 0.3 s after a tap and as closed after 0.45 s. The revive box is the exception and needs
 * no waiting.
 */
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Tests.Screens;

public class PopUpTests
{
    /// <summary>
    /// Counts the calls to each callback and ignores the bool passed in. Both counters belong to
    /// the instance, so every delegate read from a property adds to the same totals.
    /// </summary>
    sealed class Answers
    {
        public int submitted, cancelled;
        public Action<bool> Submit => _ => submitted++;
        public Action<bool> Cancel => _ => cancelled++;
    }

    [Fact]
    public void Opening_counts_as_open_only_after_the_first_zoom_and_dims_to_point_seven()
    {
        using var w = new ScreensWorld();
        var p = PopUp.Instance!;
        PopUp.Open("", "Got 100 Coins!", "OK", "", false, null, null);

        // The canvas is up at 0.15 s while IsOpen is still false; it turns true by 0.25 s, and by
        // 0.55 s dimming and scale have settled.
        w.Seconds(0.15f);
        Assert.True(p.canvas.GameObject.ActiveSelf);
        Assert.False(PopUp.IsOpen());
        w.Seconds(0.1f);
        Assert.True(PopUp.IsOpen());
        w.Seconds(0.3f);
        Assert.Equal(0.7f, p.panel.color.a, 3);
        Assert.Equal(1f, p.popUpBox.Transform.LocalScale.X, 3);
    }

    [Theory]
    [InlineData("YES", "NO", true, true)]
    [InlineData("OK", "", true, false)]
    [InlineData("", "OK", false, true)]
    [InlineData("", "", false, false)]
    public void A_button_shows_only_with_a_label(string submit, string cancel, bool submitShown, bool cancelShown)
    {
        using var w = new ScreensWorld();
        PopUp.Open("", "?", submit, cancel, true, null, null);
        var p = PopUp.Instance!;
        // No time has passed since Open, so the buttons must be set during the call itself, before
        // any zoom.
        Assert.Equal(submitShown, p.submit.ActiveSelf);
        Assert.Equal(cancelShown, p.cancel.ActiveSelf);
        if (submitShown) Assert.Equal(submit, p.submitTextValue.text);
    }

    [Theory]
    [InlineData(false, true)]    // animated: the answer comes once the box has shrunk away
    [InlineData(true, true)]     // no animation: the answer comes at the tap
    [InlineData(false, false)]
    public void Tapping_a_button_calls_only_its_callback_when_its_time_comes(bool cancelAnimation, bool tapSubmit)
    {
        using var w = new ScreensWorld();
        var a = new Answers();
        PopUp.Open("", "Enjoying the game? Leave us a review!", "YES", "NO", cancelAnimation, a.Submit, a.Cancel);
        w.Seconds(0.5f);

        if (tapSubmit) PopUp.Instance!.Submit(); else PopUp.Instance!.Cancel();
        // Skipping the animation brings the submit answer forward to the tap, but the box itself
        // still takes its time to close, as the checks below show.
        bool atOnce = cancelAnimation && tapSubmit;
        Assert.Equal(atOnce ? 1 : 0, a.submitted);

        w.Seconds(0.3f);
        Assert.True(PopUp.IsOpen());             // still closing
        Assert.Equal(atOnce ? 1 : 0, a.submitted + a.cancelled);

        w.Seconds(0.15f);
        Assert.False(PopUp.IsOpen());
        Assert.False(PopUp.Instance!.canvas.GameObject.ActiveSelf);
        // Compares both counters as a pair, so a doubled call or a call to the wrong callback
        // fails too.
        Assert.Equal((tapSubmit ? 1 : 0, tapSubmit ? 0 : 1), (a.submitted, a.cancelled));
    }

    [Fact]
    public void Close_without_callback_tells_nobody_and_a_second_tap_while_closing_is_ignored()
    {
        using var w = new ScreensWorld();
        var a = new Answers();
        PopUp.Open("", "?", "YES", "NO", false, a.Submit, a.Cancel);
        w.Seconds(0.5f);
        PopUp.Close(null);
        // Lands while the box is closing. Were it accepted, a.Submit would run and the sum below
        // would be 1.
        PopUp.Instance!.Submit();
        w.Seconds(0.5f);

        Assert.False(PopUp.IsOpen());
        Assert.Equal(0, a.submitted + a.cancelled);
    }

    [Fact]
    public void Open_during_a_close_keeps_the_new_box_up()
    {
        using var w = new ScreensWorld();
        PopUp.Open("", "first", "OK", "", false, null, null);
        w.Seconds(0.5f);
        PopUp.Close(null);
        // Only 0.1 s into the close, so its end is still pending when the second box opens. The 1
        // s wait then runs well past that point, where a leftover close would hide the new box.
        w.Seconds(0.1f);
        PopUp.Open("", "second", "OK", "", false, null, null);
        w.Seconds(1f);

        Assert.True(PopUp.IsOpen());
        Assert.True(PopUp.Instance!.canvas.GameObject.ActiveSelf);
        Assert.Equal("second", PopUp.Instance.details.text);
    }

    [Fact]
    public void Revive_box_opens_and_closes_at_once()
    {
        using var w = new ScreensWorld();
        var a = new Answers();
        PopUp.OpenRevivePopUp(a.Submit, a.Cancel);
        Assert.True(PopUp.IsOpen());
        // The ordinary box stays hidden here, so IsOpen cannot be judged by popUpBox being active.
        Assert.False(PopUp.Instance!.popUpBox.ActiveSelf);

        PopUp.Instance.Submit();
        Assert.False(PopUp.IsOpen());
        Assert.Equal(1, a.submitted);
    }
}

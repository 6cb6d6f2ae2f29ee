/*
 * Checks how long a snack bar stays up and which callbacks its closing calls. Every test builds a
 * ScreensWorld, shows a bar through the static SnackBarService and then steps frames of 1/60
 * second, so the seconds are simulated and not waited for. Disposing the world also fails the test
 * if the host collected errors.
 */
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Tests.Screens;

public class SnackBarTests
{
    [Fact]
    public void Text_only_bar_closes_itself_after_five_seconds_and_reports_it_once()
    {
        using var w = new ScreensWorld();
        int closed = 0;
        SnackBarService.Show("Challenge sent to Maja", _ => closed++);
        var s = SnackBarService.Instance!;
        Assert.True(s.textOnlyView.GameObject.ActiveSelf);
        Assert.Equal("Challenge sent to Maja", s.textOnlyView.text.text);

        w.Seconds(4.9f);
        Assert.True(SnackBarService.IsShown());
        // 4.9 s is 294 frames and 0.15 s is 9 more, so the checks stand on either side of the 300
        // frames that make five seconds.
        w.Seconds(0.15f);
        Assert.False(SnackBarService.IsShown());
        Assert.Equal(1, closed);
        w.Seconds(6f);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Picture_bar_stays_until_acted_on_and_the_action_calls_both_callbacks()
    {
        using var w = new ScreensWorld();
        int submitted = 0, closed = 0;
        var picture = new Texture("sender", 4, 4);
        SnackBarService.Show("Maja challenges you!", "Play Now", picture, _ => submitted++, _ => closed++);
        var s = SnackBarService.Instance!;
        Assert.Same(picture, s.imageView.image!.texture);
        Assert.Equal("Play Now", s.imageView.submitMessage!.text);

        w.Seconds(8f);
        Assert.True(SnackBarService.IsShown());
        Assert.Equal(new System.Numerics.Vector3(0, 170, 0), s.layout.LocalPosition);   // slid in

        s.Submit();
        Assert.Equal((1, 1), (submitted, closed));
        Assert.False(SnackBarService.IsShown());
    }

    [Fact]
    public void An_earlier_text_bar_timer_closes_the_picture_bar_shown_after_it()
    {
        using var w = new ScreensWorld();
        int firstClosed = 0, secondClosed = 0;
        SnackBarService.Show("Could not send challenge. Something went wrong.", _ => firstClosed++);
        w.Seconds(3f);
        SnackBarService.Show("Maja challenges you!", "Accept", null, null, _ => secondClosed++);

        // The first bar's timer is 3 + 1.9 = 4.9 s old here; 0.2 s more takes it past five, though
        // the second bar has only been up for 2.1 s.
        w.Seconds(1.9f);
        Assert.True(SnackBarService.IsShown());
        w.Seconds(0.2f);
        Assert.False(SnackBarService.IsShown());
        Assert.Equal((0, 1), (firstClosed, secondClosed));   // the replaced bar's callback is never called
    }
}

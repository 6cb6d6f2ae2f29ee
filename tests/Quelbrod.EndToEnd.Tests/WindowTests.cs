/*
 * Runs the game as its own process for a fixed number of frames and examines the screenshot it
 * leaves. Both tests check the exit code first, so a failed run is reported with its log, and then
 * the size and the number of colours in the picture. The first also measures how much of the
 * picture differs from its corner.
 */
namespace Quelbrod.EndToEnd.Tests;

public class WindowTests
{
    [WindowTheory]
    [InlineData("--demo")]
    [InlineData("--seed", "3")]
    public void A_window_run_leaves_a_screenshot_that_shows_a_scene(params string[] scene)
    {
        using var app = new App();
        var shot = Path.Combine(app.Folder, "shot.png");
        var run = app.Run([.. scene, "--frames", "120", "--screenshot", shot]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}\n{run.Log}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{run.Log}");
        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));

        // A blank frame is one colour; a drawn scene has shading, text and a board that differ from the background.
        Assert.True(png.DistinctColours() > 64, $"only {png.DistinctColours()} colours");
        var background = png.Pixel(0, 0);
        // One pixel of each 4 by 4 block is sampled: 135 × 240 = 32400 points at 540 by 960. The
        // bound below is a fifth of those, 6480, with the top left pixel taken as the background.
        int differing = 0;
        for (int y = 0; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4)
                if (png.Pixel(x, y) != background) differing++;
        Assert.True(differing > png.Width * png.Height / 16 / 5, $"{differing} sampled pixels differ from the background");
    }

    [WindowTheory]
    [InlineData(1200, 700)]
    [InlineData(400, 1000)]
    [InlineData(360, 640)]
    public void A_match_runs_and_draws_in_a_window_of_any_shape(int width, int height)
    {
        using var app = new App();
        var shot = Path.Combine(app.Folder, "shot.png");
        var environment = new Dictionary<string, string>
        {
            ["QUELBROD_Window__Width"] = width.ToString(),
            ["QUELBROD_Window__Height"] = height.ToString(),
            ["QUELBROD_Server__EmbedAt"] = "",
        };
        // With a fixed step, 240 frames of 0.0167 always make about 4 seconds of game time,
        // however fast the window draws.
        var run = app.Run(["--autoplay", "offline", "--seed", "3", "--fixed-dt", "0.0167", "--frames", "240", "--screenshot", shot], environment);

        // Exit 0 also says no game code failed while the pages and the camera laid themselves out at this size.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}\n{run.Log}");
        var png = Png.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 64, $"only {png.DistinctColours()} colours");
    }
}

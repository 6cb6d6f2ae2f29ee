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
        int differing = 0;
        for (int y = 0; y < png.Height; y += 4)
            for (int x = 0; x < png.Width; x += 4)
                if (png.Pixel(x, y) != background) differing++;
        Assert.True(differing > png.Width * png.Height / 16 / 5, $"{differing} sampled pixels differ from the background");
    }
}

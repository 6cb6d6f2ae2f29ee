using System.Net.Http.Json;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>The profile panel's friends view and the social sign-in dialog drawn in a real window.</summary>
public class FriendPanelWindowTests
{
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1200, 700)]
    [InlineData(360, 640)]
    public void The_sign_in_dialog_and_the_friends_view_draw_at_any_window_shape(int width, int height)
    {
        using var server = ServerProcess.Start();
        // The server's database outlives one run: a new name each time.
        var lonely = "lonely-" + Guid.NewGuid().ToString("N")[..8];
        using (var http = new HttpClient { BaseAddress = new Uri(server.Url) })
            http.PostAsJsonAsync("/social/accounts", new { userName = lonely, password = "lonely-secret-1" }).Result.EnsureSuccessStatusCode();
        var window = new Dictionary<string, string>
        {
            ["QUELBROD_Window__Width"] = width.ToString(),
            ["QUELBROD_Window__Height"] = height.ToString(),
        };

        // No account to type: the autoplayer opens the sign-in from the friends view and leaves it to the keyboard.
        using (var app = new App())
        {
            var shot = Path.Combine(app.Folder, "sign-in.png");
            var run = app.Run(["--autoplay", "challenge", "--server", server.Url, "--frames", "360", "--screenshot", shot], window);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}\n{run.Log}");
            Assert.Contains("Autoplay: no account to sign in with; the sign-in waits", run.Log);
            Drawn(shot, width, height);
        }

        // Signed in as an account with no friends yet: the friends view says so.
        using (var app = new App())
        {
            var shot = Path.Combine(app.Folder, "friends.png");
            var signedIn = new Dictionary<string, string>(window)
            {
                ["QUELBROD_Autoplay__UserName"] = lonely,
                ["QUELBROD_Autoplay__Password"] = "lonely-secret-1",
            };
            var run = app.Run(["--autoplay", "challenge", "--server", server.Url, "--frames", "480", "--screenshot", shot], signedIn);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}\n{run.Log}");
            Assert.Contains("Social: signed in as", run.Log);
            Drawn(shot, width, height);
        }
    }

    static void Drawn(string shot, int width, int height)
    {
        Assert.True(File.Exists(shot), "no screenshot at " + shot);
        var png = Png.Read(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 64, $"only {png.DistinctColours()} colours");
        Shots.Keep(shot, $"{width}x{height}-{Path.GetFileName(shot)}");
    }
}

namespace Quelbrod.Engine.Tests.Core;

/// <summary>Key edges as the frames see them, whatever the window fed between two frames.</summary>
public class KeyInputTests
{
    // Each string is what the window fed before one frame: '+' press, '-' release (of Escape), in that order.
    // The answer says, per frame, whether Escape went down ('D'), is held ('h'), both ('Dh') or neither ('.').
    [Theory]
    [InlineData(new[] { "+-", "" }, "D .")]              // tapped quicker than a frame
    [InlineData(new[] { "+", "", "-" }, "Dh h .")]       // held over frames: one press
    [InlineData(new[] { "+-+-", "", "" }, "D D .")]      // two taps before one frame: the second waits a frame
    [InlineData(new[] { "+", "-+", "-" }, "Dh Dh .")]   // let go and pressed again between two frames
    [InlineData(new[] { "-", "+-" }, ". D")]             // a release alone is no press
    public void Every_press_gives_one_frame_with_the_key_down(string[] fedBeforeEachFrame, string expected)
    {
        using var host = new EngineHost();
        var seen = new List<string>();
        foreach (var fed in fedBeforeEachFrame)
        {
            foreach (var c in fed) Input.FeedKey(Key.Escape, c == '+');
            host.Frame(1f / 60f);
            var s = (Input.GetKeyDown(Key.Escape) ? "D" : "") + (Input.GetKey(Key.Escape) ? "h" : "");
            seen.Add(s.Length == 0 ? "." : s);
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }
}

/*
 * Puts a host game on node A and a guest game on node B, kills node A and then reads the guest's
 * log for the departure. Each step waits for a log line from the one before, so the kill comes
 * only after the guest has logged two players.
 */
namespace Quelbrod.EndToEnd.Tests;

/// <summary>Two server processes sharing one Redis, one of which dies under a room.</summary>
public class TwoNodeFailureTests
{
    [RedisTheory]
    [InlineData("Redis")]
    [InlineData("Orleans")]
    public void When_the_rooms_node_dies_the_player_on_the_other_node_is_told_the_opponent_left(string engine)
    {
        var prefix = "e2e-" + Guid.NewGuid().ToString("n")[..8];
        using var nodeA = ServerProcess.StartNode(prefix, nodeTimeoutSeconds: 3, engine: engine);
        using var nodeB = ServerProcess.StartNode(prefix, nodeTimeoutSeconds: 3, engine: engine);
        using var host = new App();
        using var guest = new App();
        string[] Args(int i, ServerProcess node) => ["--headless", "--autoplay", "online", "--server", node.Url, "--seed", (31 + i).ToString()];

        // The host makes the room, so the room lives on node A.
        using var a = host.Start(Args(0, nodeA));
        Assert.True(Wait.Until(() => host.ReadLog().Contains("Self Player Joined Room.."), 60), "the host never entered a room\n" + host.ReadLog());
        using var b = guest.Start(Args(1, nodeB));
        try
        {
            Assert.True(Wait.Until(() => guest.ReadLog().Contains("2 Players Joined Room.."), 60), "the guest never met the host\n" + Logs.Tail(guest.ReadLog()) + nodeB.Output);

            // Node B gets no farewell from node A; the 30 s wait below is ten times the 3 s node
            // timeout set above.
            nodeA.Kill();

            Assert.True(Wait.Until(() => guest.ReadLog().Contains("1 Players Disconnected From Room.."), 30),
                "the guest was never told its opponent left\n" + Logs.Tail(guest.ReadLog()) + nodeB.Output);
        }
        finally
        {
            // This runs before the usings dispose a and b, after which HasExited would throw.
            foreach (var game in new[] { a, b })
            {
                if (!game.HasExited) game.Kill(entireProcessTree: true);
            }
        }
    }
}

using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Hosting;

/// <summary>A server with a bad setting refuses to start and names the setting, instead of serving wrongly.</summary>
public sealed class SettingsTests
{
    [Theory]
    [InlineData("Realtime:OutboxCapacity", "0", "Realtime:OutboxCapacity")]
    [InlineData("Realtime:MessagesPerSecond", "-5", "Realtime:MessagesPerSecond")]
    [InlineData("Realtime:ClientTimeoutSeconds", "NaN", "Realtime:ClientTimeoutSeconds")]
    [InlineData("Realtime:DefaultLobbyName", "", "Realtime:DefaultLobbyName")]
    // A keep-alive as slow as the time-out would cut every live client.
    [InlineData("Realtime:KeepAliveSeconds", "2", "must be below Realtime:ClientTimeoutSeconds")]
    [InlineData("RandomProfile:PictureSize", "100000", "RandomProfile:PictureSize")]
    [InlineData("RandomProfile:PublicBaseUrl", "ftp://pictures", "RandomProfile:PublicBaseUrl")]
    [InlineData("Realtime:OutboxCapacity", "lots", "'Realtime:OutboxCapacity'")]
    [InlineData("GameServices:LeaderboardId", "a board", "GameServices:LeaderboardId")]
    [InlineData("GameServices:Achievements:2:Score", "0", "GameServices:Achievements")]
    [InlineData("GameServices:Achievements:3:Id", "CgkIquelbrodEAIQAQ", "two achievements share an id")]
    [InlineData("ScaleOut:Engine", "Gossip", "ScaleOut:Engine must be \"Redis\" or \"Orleans\"")]
    [InlineData("ScaleOut:SiloAddress", "node-a", "ScaleOut:SiloAddress")]
    // Nothing listens on port 1; short time-outs so the refusal comes at once.
    [InlineData("Redis:Configuration", "127.0.0.1:1,connectTimeout=300,asyncTimeout=300", "Redis:Configuration names a Redis that does not answer")]
    public async Task BadSetting_StopsTheStart_NamingIt(string key, string value, string named)
    {
        var e = await Assert.ThrowsAnyAsync<Exception>(() => TestServer.StartAsync(new Dictionary<string, string?> { [key] = value }));

        Assert.Contains(named, QuelbrodServer.SettingsProblem(e));
    }
}

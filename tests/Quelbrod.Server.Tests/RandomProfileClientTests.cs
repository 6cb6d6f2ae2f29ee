/*
 * Runs the game's profile client against a real test server and checks what it returns and what it
 * logs. The failure tests aim the client, or the picture address the server hands out, at a port
 * where nothing listens: without the service the result is null, without the picture the name
 * still comes. Each failure must leave exactly one matching log line, and success none. Malformed
 * pictures are given straight to the decoder.
 */
using System.Net;
using System.Net.Sockets;
using Quelbrod.Server.Tests.Support;
using Quelbrod.Services.Profiles;

namespace Quelbrod.Server.Tests;

/// <summary>The game's random-profile client against the server's random-profile endpoint.</summary>
public sealed class RandomProfileClientTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Filled by the client's log callback; xUnit makes a new instance for each test, so it starts
    /// empty.
    /// </summary>
    private readonly List<string> _log = [];

    [Fact]
    public async Task Profile_HasTheNameAndThePictureDecoded()
    {
        var profile = await Client(new Uri(fixture.Address, "/api/")).FetchAsync();

        Assert.NotNull(profile);
        var (first, last, picture) = profile.Value;
        Assert.False(string.IsNullOrWhiteSpace(first + last));
        Assert.Equal((128, 128), (picture!.Width, picture.Height));
        // Pixels hold four bytes each, so indexes 3, 7, 11 and so on are the fourth bytes; at
        // least one must be 255.
        Assert.Contains(picture.Pixels.Where((_, i) => i % 4 == 3), a => a == 255);
        Assert.Empty(_log);
    }

    [Fact]
    public async Task ServiceUnreachable_GivesNothing_AndSaysWhy()
    {
        Assert.Null(await Client(new Uri($"http://127.0.0.1:{FreePort()}/api/")).FetchAsync());
        Assert.Single(_log, l => l.StartsWith("Random profile failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task PictureThatDoesNotDownload_LeavesTheNameWithoutAPicture()
    {
        // Only the picture address is unreachable; the profile request itself goes to this server
        // and succeeds.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["RandomProfile:PublicBaseUrl"] = $"http://127.0.0.1:{FreePort()}",
        });

        var profile = await Client(new Uri(server.Address, "/api/")).FetchAsync();

        Assert.NotNull(profile);
        Assert.Null(profile.Value.Picture);
        Assert.Single(_log, l => l.StartsWith("Random profile picture failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first input is too short to be a PNG; the second begins like one but stops right after
    /// the IHDR name.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' })]
    public void MalformedPng_IsRefused(byte[] png) => Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png));

    /// <summary>
    /// The short timeout keeps a failing request from holding up the test.
    /// </summary>
    private RandomProfileClient Client(Uri api) => new(new HttpClient { Timeout = TimeSpan.FromSeconds(3) }, api, _log.Add);

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

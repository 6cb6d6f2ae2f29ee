/*
 * Tests the plain HTTP endpoints: health, the random profile with its picture link, and the
 * portraits. The first class shares one server with default test settings through its fixture. The
 * second starts its own, because it checks what changed settings do to the same answers. Pictures
 * are judged by reading their PNG header, not by decoding them.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text.Json;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Hosting;

public sealed class HttpEndpointTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each gets its own client while the fixture's
    /// server is shared.
    /// </summary>
    private readonly HttpClient _http = new() { BaseAddress = fixture.Address, Timeout = TimeSpan.FromSeconds(5) };

    [Fact]
    public async Task Health_AnswersHealthy() => Assert.Equal("Healthy", await _http.GetStringAsync("/health"));

    [Fact]
    public async Task RandomProfile_HoldsANameAndAPictureThatDownloadsAsPng()
    {
        using var doc = JsonDocument.Parse(await _http.GetStringAsync("/api/"));
        var result = doc.RootElement.GetProperty("results")[0];
        var name = result.GetProperty("name");
        Assert.False(string.IsNullOrWhiteSpace(name.GetProperty("first").GetString()));
        Assert.False(string.IsNullOrWhiteSpace(name.GetProperty("last").GetString()));
        var large = new Uri(result.GetProperty("picture").GetProperty("large").GetString()!);
        // The link must lead back to this very server, or the download below would go elsewhere.
        Assert.Equal(fixture.Address.Authority, large.Authority);
        Assert.Equal(1, doc.RootElement.GetProperty("info").GetProperty("results").GetInt32());

        var png = await _http.GetByteArrayAsync(large);

        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // In a PNG, 8 bytes of signature, 4 of length and 4 of chunk type come before the width,
        // so width is at byte 16 and height at 20, both big-endian.
        Assert.Equal((128, 128), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
    }

    [Fact]
    public async Task RandomProfile_IgnoresTheHostHeaderWhenMakingLinks()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/api/");
        // Changes only the header; the connection still goes to the fixture's address, so the
        // answer shows whether links are built from what the caller claims.
        request.Headers.Host = "evil.example";
        using var response = await _http.SendAsync(request);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        var large = doc.RootElement.GetProperty("results")[0].GetProperty("picture").GetProperty("large").GetString()!;

        Assert.StartsWith(fixture.Address.GetLeftPart(UriPartial.Authority), large, StringComparison.Ordinal);
    }

    /// <summary>
    /// One number below zero, one past the end, and one that is no number. Its slashes stay encoded
    /// so that the client sends it as a single path segment.
    /// </summary>
    [Theory]
    [InlineData("/api/portraits/-1.png")]
    [InlineData("/api/portraits/24.png")]
    [InlineData("/api/portraits/..%2F..%2Fetc%2Fpasswd.png")]
    public async Task Portrait_OutsideTheSet_IsNotFound(string path)
    {
        using var response = await _http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}

public sealed class RandomProfileSettingsTests
{
    [Fact]
    public async Task NamesAndPictures_ComeFromTheSettings()
    {
        // With one first name, one last name and one picture, the random choice has a single
        // outcome and can be compared exactly.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["RandomProfile:FirstNames:0:Name"] = "zoë",
            ["RandomProfile:FirstNames:0:Title"] = "Ms",
            ["RandomProfile:LastNames:0"] = "ørsted",
            ["RandomProfile:PictureCount"] = "1",
            ["RandomProfile:PictureSize"] = "32",
            ["RandomProfile:PublicBaseUrl"] = "http://pictures.test:8080/",
        });
        using var http = new HttpClient { BaseAddress = server.Address };

        using var doc = JsonDocument.Parse(await http.GetStringAsync("/api/"));
        var result = doc.RootElement.GetProperty("results")[0];

        Assert.Equal(("zoë", "ørsted"), (result.GetProperty("name").GetProperty("first").GetString(), result.GetProperty("name").GetProperty("last").GetString()));
        // The setting ends in a slash, yet the link has only one before "api".
        Assert.Equal("http://pictures.test:8080/api/portraits/0.png", result.GetProperty("picture").GetProperty("large").GetString());
        // Fetched by a relative path from the real address, since pictures.test is only a name to
        // put in links.
        var png = await http.GetByteArrayAsync("/api/portraits/0.png");
        Assert.Equal(32, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        // A count of 1 leaves picture 0 alone, so 1 is already outside the set.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/api/portraits/1.png")).StatusCode);
    }
}

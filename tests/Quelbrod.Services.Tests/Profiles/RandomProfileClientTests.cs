/*
 * Checks the random-profile client from request to decoded picture, and the picture decoder by
 * itself. The fetch tests use a running server or a port with no listener, and read the outcome
 * from the returned profile and from the lines in _log. The decoder tests need no server: they
 * feed small pictures straight to PictureDecoder.Decode and compare size, pixels or the refusal.
 */
using Quelbrod.Engine.Rendering;
using Quelbrod.Services.Profiles;

namespace Quelbrod.Services.Tests.Profiles;

/// <summary>The game's random-profile client against the server's random-profile endpoint.</summary>
public sealed class RandomProfileClientTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private readonly List<string> _log = [];

    [Fact]
    public async Task Profile_HasTheNameAndThePictureDecoded()
    {
        var profile = await Client(new Uri(fixture.Address, "/api/")).FetchAsync();

        Assert.NotNull(profile);
        var (first, last, picture) = profile;
        // Either name may be blank as long as the two together are not.
        Assert.False(string.IsNullOrWhiteSpace(first + last));
        Assert.Equal((128, 128), (picture!.Width, picture.Height));
        // Pixels take four bytes with alpha last, so indexes 3, 7, 11 and so on are alpha. One
        // opaque pixel is enough to rule out a wholly transparent picture.
        Assert.Contains(picture.Pixels.Where((_, i) => i % 4 == 3), a => a == 255);
        Assert.Empty(_log);
    }

    [Fact]
    public async Task ServiceUnreachable_GivesNothing_AndSaysWhy()
    {
        Assert.Null(await Client(new Uri($"http://127.0.0.1:{FreePorts.Next()}/api/")).FetchAsync());
        Assert.Single(_log, l => l.StartsWith("Random profile failed", StringComparison.Ordinal));
    }

    [Fact]
    public async Task PictureThatDoesNotDownload_LeavesTheNameWithoutAPicture()
    {
        // The profile endpoint works here, but the base address for its pictures points to a port
        // with no listener. The name must survive that failure, with one log line to explain the
        // missing picture.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["RandomProfile:PublicBaseUrl"] = $"http://127.0.0.1:{FreePorts.Next()}",
        });

        var profile = await Client(new Uri(server.Address, "/api/")).FetchAsync();

        Assert.NotNull(profile);
        Assert.Null(profile.Picture);
        Assert.Single(_log, l => l.StartsWith("Random profile picture failed", StringComparison.Ordinal));
    }

    // Pictures as ordinary tools save them, made with a few lines of zlib so the expected pixels are known.
    private const string Grey4x3 = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAADCAAAAACRn/EaAAAAEElEQVR4nGNgCF31nwFOAAAn5wX7X7ocrgAAAABJRU5ErkJggg==";
    // Red, green / blue, transparent white.
    private const string Palette2x2 = "iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAMAAABFaP0WAAAADFBMVEX/AAAA/wAAAP/////7AGD2AAAABHRSTlP///8AQCqp9AAAAA5JREFUeJxjYGBkYGIGAAARAAeeoioSAAAAAElFTkSuQmCC";
    // 2049 x 1, grey: small on the wire, one pixel too wide.
    private const string TooWide = "iVBORw0KGgoAAAANSUhEUgAACAEAAAABCAAAAACAvXoQAAAAF0lEQVR4nGNgGAWjYBSMglEwCkbByAMACAIAAQqhQioAAAAASUVORK5CYII=";

    /// <summary>
    /// The 16 expected bytes are four RGBA pixels: the top row of the 4x3 picture and the whole of
    /// the 2x2 one. Grey 85 must come out as 85, 85, 85, 255.
    /// </summary>
    public static TheoryData<string, int, int, byte[]> OrdinaryPictures => new()
    {
        { Grey4x3, 4, 3, [0, 0, 0, 255, 85, 85, 85, 255, 170, 170, 170, 255, 255, 255, 255, 255] },
        { Palette2x2, 2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 0] },
    };

    [Theory]
    [MemberData(nameof(OrdinaryPictures))]
    public void GreyAndPalettePictures_DecodeToTheirColours(string base64, int width, int height, byte[] firstPixels)
    {
        var picture = PictureDecoder.Decode(Convert.FromBase64String(base64));

        Assert.Equal((width, height), (picture.Width, picture.Height));
        Assert.Equal(firstPixels, picture.Pixels[..firstPixels.Length]);
    }

    /// <summary>
    /// The rows cover a picture one pixel too wide, bytes of no known format, a good picture cut
    /// off after 95 bytes, and a PNG that ends right after the name of its first chunk.
    /// </summary>
    public static TheoryData<byte[], string> RefusedPictures => new()
    {
        { Convert.FromBase64String(TooWide), "2049x1 not accepted" },
        { [1, 2, 3], "not a PNG or JPEG" },
        { Convert.FromBase64String(Palette2x2)[..95], "damaged" },
        { [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'], "" },
    };

    [Theory]
    [MemberData(nameof(RefusedPictures))]
    public void OversizedOrMalformedPictures_AreRefused(byte[] bytes, string reason)
    {
        // Assert.Throws wants exactly this type, so an index or argument error escaping from the
        // decoder on short input fails the test.
        var e = Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(bytes));
        Assert.Contains(reason, e.Message);
    }

    private RandomProfileClient Client(Uri api) => new(new HttpClient { Timeout = TimeSpan.FromSeconds(3) }, api, _log.Add);
}

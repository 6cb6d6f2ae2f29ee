/*
 * Serves a fresh random profile and the portraits its links name. GetProfile settles the address
 * for the links and lets ProfileMaker build the document; GetPortrait paints a picture when first
 * asked and keeps the PNG for the life of the process. Both go by PictureCount, so while that is
 * at least 1 the links handed out stay within the numbers served.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Quelbrod.Server.Profiles;

/// <summary>GET /api/ gives a random profile document; its picture links point at /api/portraits/N.png.</summary>
internal static class RandomProfileEndpoints
{
    // Keyed by size too: servers in one process (the game's embedded one, tests) may paint at different sizes.
    private static readonly ConcurrentDictionary<(int Number, int Size), byte[]> Portraits = new();

    public static IEndpointRouteBuilder MapRandomProfiles(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/api");
        api.MapGet("/", GetProfile);
        api.MapGet("/portraits/{number:int}.png", GetPortrait);
        return app;
    }

    private static IResult GetProfile(IOptions<RandomProfileOptions> options, IServer server)
    {
        var settings = options.Value;
        var baseUrl = string.IsNullOrWhiteSpace(settings.PublicBaseUrl) ? BoundAddress(server) : settings.PublicBaseUrl;
        return Results.Json(ProfileMaker.Make(Random.Shared, baseUrl, Math.Max(1, settings.PictureCount), settings));
    }

    private static IResult GetPortrait(int number, IOptions<RandomProfileOptions> options)
    {
        var settings = options.Value;
        // The int route constraint lets negative numbers through, which the painter cannot take.
        // Checking before the cache also keeps made-up numbers from filling it.
        if (number < 0 || number >= settings.PictureCount)
        {
            return Results.NotFound();
        }
        // Two first requests at once may both paint, but one result is kept, and both would be the
        // same. A size setting of 1000 is painted at 512.
        var png = Portraits.GetOrAdd((number, Math.Clamp(settings.PictureSize, 16, 512)), key => AvatarPainter.Paint(key.Number, key.Size));
        return Results.File(png, "image/png");
    }

    private static string BoundAddress(IServer server)
    {
        var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses;
        return addresses?.FirstOrDefault() ?? "http://127.0.0.1";
    }
}

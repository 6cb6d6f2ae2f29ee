/*
 * Keeps one record per player and serves it by id. Update reads and checks the whole body through
 * ReadUpdate while holding a turn, then writes the record and drops the kept lookup answer. Lookup
 * answers from UserLookups, which may be a few seconds behind a write made on another node, and
 * links to Picture, which reads the image from the database each time. ReadUpdate admits only the
 * signed-in user's own id, and Lookup blanks the e-mail for everyone but the owner.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Quelbrod.Protocol.Backend;
using Quelbrod.Protocol.Push;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Social;
using Quelbrod.Server.Storage;
using Quelbrod.Server.Storage.Backend;

namespace Quelbrod.Server.Backend;

/// <summary>
/// The player records of the maker's backend: the game posts its player's name, e-mail and picture, and
/// looks other players up by id. Only a record's owner may write it or read its e-mail.
/// </summary>
internal static class UserApi
{
    /// <summary>
    /// Only the update demands a sign-in. The two reads are open to anyone, so whatever they return
    /// must be fit for strangers.
    /// </summary>
    public static IEndpointRouteBuilder MapUserApi(this IEndpointRouteBuilder app)
    {
        app.MapPost(BackendPaths.UserUpdate, Update).RequireAuthorization();
        app.MapGet(BackendPaths.UserLookup + "{id}", Lookup);
        app.MapGet(BackendPaths.UserLookup + "{id}/picture", Picture);
        return app;
    }

    /// <summary>
    /// Creates the record on a player's first update and replaces every field on later ones; there
    /// is no partial update.
    /// </summary>
    private static async Task<IResult> Update(HttpContext context, QuelbrodDb db, IOptions<BackendOptions> options, TimeProvider time, UserLookups lookups, HeavyRequests heavy)
    {
        UserUpdateBody body;
        byte[] png;
        // Reading and checking the picture is the costly part; the write after it waits on the database, not a core.
        using (var turn = await heavy.TurnAsync(context.RequestAborted))
        {
            if (!turn.IsAcquired)
            {
                return HeavyRequests.Busy(context);
            }
            // Either refusal is set or both other values are, which is why the null-forgiving
            // marks after this are sound.
            var (read, picture, refusal) = await ReadUpdate(context, options.Value);
            if (refusal is not null)
            {
                return refusal;
            }
            (body, png) = (read!, picture!);
        }

        // FbId equals the signed-in user's id by now, so this can only find or create the caller's
        // own record.
        var record = await db.UserRecords.SingleOrDefaultAsync(u => u.FbId == body.FbId, context.RequestAborted);
        if (record is null)
        {
            record = new UserRecord { FbId = body.FbId! };
            db.UserRecords.Add(record);
        }
        record.BuildId = body.BuildId!;
        record.Name = body.Name!;
        record.Email = body.Email!;
        record.ImageExtension = body.ImageExtension!;
        record.ImageData = png;
        record.UpdatedAt = time.GetUtcNow().UtcDateTime;
        try
        {
            await db.SaveChangesAsync(context.RequestAborted);
        }
        catch (DbUpdateException)
        {
            // The same player's first two updates at once: the first one made the record.
            return ApiErrors.Conflict("the record changed meanwhile; send it again");
        }
        finally
        {
            // Runs after the save, since a lookup in between could otherwise keep the old row
            // again. It runs on failure too: after a conflict another request has just made the
            // record, and an answer kept from before would hide it for up to 5 seconds.
            lookups.Changed(body.FbId!);
        }
        return Results.Json(new { fbId = record.FbId, updated = true });
    }

    /// <summary>
    /// Returns the checked body and the picture as bytes, or the refusal alone. The body limit
    /// allows four characters a picture byte, as in "255,", and 4096 for the rest: 1,052,672 bytes
    /// at the default setting. Multiplying by 4L keeps the sum in long.
    /// </summary>
    private static async Task<(UserUpdateBody? Body, byte[]? Png, IResult? Refusal)> ReadUpdate(HttpContext context, BackendOptions settings)
    {
        // Each picture byte is written as up to three digits and a comma.
        var (body, error) = await ApiErrors.ReadJsonAsync<UserUpdateBody>(context, settings.MaxPictureBytes * 4L + 4096);
        if (body is null)
        {
            return (null, null, error!);
        }
        // Must come first: the steps below use FbId and ImageData without testing them for null.
        if (Check(body) is { } problem)
        {
            return (null, null, ApiErrors.BadRequest(problem));
        }
        if (body.FbId != Permissions.UserId(context.User))
        {
            return (null, null, ApiErrors.Forbidden("fbId is not the signed-in user"));
        }
        // The body limit does not cover this: small values take only two characters, as in "0,",
        // so about 526,000 of them fit where the default allows 262,144.
        if (body.ImageData!.Count > settings.MaxPictureBytes)
        {
            return (null, null, ApiErrors.TooLarge($"the picture is larger than {settings.MaxPictureBytes} bytes"));
        }
        // Has to precede the cast, which would silently wrap 256 to 0.
        if (body.ImageData.Any(b => b is < 0 or > 255))
        {
            return (null, null, ApiErrors.BadRequest("imageData must be bytes, each 0 to 255"));
        }
        var png = body.ImageData.Select(b => (byte)b).ToArray();
        // Null means the picture passed, with its side held to the configured limit.
        if (PngCheck.Problem(png, settings.MaxPictureSide) is { } pngProblem)
        {
            return (null, null, ApiErrors.BadRequest(pngProblem));
        }
        return (body, png, null);
    }

    /// <summary>
    /// Gives the first problem in this order, or null. Each null test stands before the test that
    /// uses the value, and a null result promises Update that every field is present. The extension
    /// is matched exactly, so "PNG" is refused.
    /// </summary>
    private static string? Check(UserUpdateBody b) =>
        b.Name is null ? "name is missing" :
        !SocialAccounts.IsText(b.Name, StorageLimits.NameLength) ? $"name must be at most {StorageLimits.NameLength} characters, without control characters" :
        b.Email is null ? "email is missing" :
        !SocialAccounts.IsText(b.Email, StorageLimits.EmailLength) ? $"email must be at most {StorageLimits.EmailLength} characters" :
        b.FbId is null or "" ? "fbId is missing" :
        !UserIds.IsValid(b.FbId) ? "fbId must be a user id (decimal digits)" :
        !PushVocabulary.IsBuildId(b.BuildId) ? "buildId must be 1 to 128 letters, digits, '.', '_' or '-'" :
        b.ImageExtension != "png" ? "imageExtension must be \"png\"" :
        b.ImageData is null or { Count: 0 } ? "imageData is missing" :
        null;

    private static async Task<IResult> Lookup(string id, HttpContext context, UserLookups lookups, IOptions<BackendOptions> options, IServer server)
    {
        if (!UserIds.IsValid(id))
        {
            return ApiErrors.BadRequest("an id is decimal digits");
        }
        // A token is optional here, but a bad one is refused rather than quietly read as nobody.
        if (context.Request.Headers.Authorization.Count > 0 && context.User.Identity?.IsAuthenticated != true)
        {
            // Without this, an owner whose token had expired would get a normal answer with an
            // empty e-mail and could take it for the stored one.
            return ApiErrors.Unauthorized("the access token is not valid or has expired");
        }
        var record = await lookups.FindAsync(id, context.RequestServices);
        if (record is null)
        {
            return ApiErrors.NotFound("no player has that id");
        }
        // The id was checked above, so a caller without an id of their own cannot match it.
        var isOwner = Permissions.UserId(context.User) == id;
        var photo = $"{PublicAddress.Of(options.Value.PublicBaseUrl, server)}{BackendPaths.UserLookup}{id}/picture";
        // Strangers get an empty e-mail rather than a missing field, so the answer has the same
        // shape for everyone.
        return Results.Json(new UserLookupAnswer(record.Name, isOwner ? record.Email : "", record.FbId, photo), ApiErrors.JsonOptions);
    }

    private static async Task<IResult> Picture(string id, HttpContext context, QuelbrodDb db)
    {
        if (!UserIds.IsValid(id))
        {
            return ApiErrors.BadRequest("an id is decimal digits");
        }
        // Selects the image column alone, untracked, and gives null when no record has the id. It
        // bypasses UserLookups, so a new picture shows at once.
        var png = await db.UserRecords.AsNoTracking().Where(u => u.FbId == id).Select(u => u.ImageData).SingleOrDefaultAsync(context.RequestAborted);
        // The type can be fixed because Check admits no other extension and the bytes passed
        // PngCheck before they were stored.
        return png is null ? ApiErrors.NotFound("no player has that id") : Results.File(png, "image/png");
    }
}

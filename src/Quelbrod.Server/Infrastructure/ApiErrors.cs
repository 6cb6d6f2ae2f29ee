using Microsoft.AspNetCore.Http.Features;
using System.Text.Json;

namespace Quelbrod.Server.Infrastructure;

/// <summary>Every refusal of the JSON endpoints is a status and a short reason: {"error": "..."}.</summary>
internal static class ApiErrors
{
    public static IResult BadRequest(string reason) => Results.Json(new ErrorBody(reason), statusCode: StatusCodes.Status400BadRequest);

    public static IResult Unauthorized(string reason) => Results.Json(new ErrorBody(reason), statusCode: StatusCodes.Status401Unauthorized);

    public static IResult Forbidden(string reason) => Results.Json(new ErrorBody(reason), statusCode: StatusCodes.Status403Forbidden);

    public static IResult NotFound(string reason) => Results.Json(new ErrorBody(reason), statusCode: StatusCodes.Status404NotFound);

    public static IResult Conflict(string reason) => Results.Json(new ErrorBody(reason), statusCode: StatusCodes.Status409Conflict);

    /// <summary>429 for a limit, 503 for a busy server, with the reason and a Retry-After in whole seconds.</summary>
    public static IResult Refused(HttpContext context, Social.SocialAccounts.SignInOutcome outcome)
    {
        context.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(outcome.RetryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var status = outcome.Result == Social.SocialAccounts.SignInStatus.Busy ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status429TooManyRequests;
        return Results.Json(new ErrorBody(outcome.Refusal ?? "try again later"), statusCode: status);
    }

    public static IResult TooLarge(string reason) => Results.Json(new ErrorBody(reason), statusCode: StatusCodes.Status413PayloadTooLarge);

    /// <summary>
    /// Reads a JSON body of at most <paramref name="maxBytes"/>. Wrong JSON, a wrong type or an oversized
    /// body gives the refusal to answer instead, naming the field where it can.
    /// </summary>
    public static async Task<(T? Body, IResult? Error)> ReadJsonAsync<T>(HttpContext context, long maxBytes) where T : class
    {
        // The limit can be changed only until the body starts being read; after that the feature
        // is read-only and setting it would throw.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = maxBytes;
        }
        // A chunked request has no ContentLength, and null > maxBytes is false, so such a body
        // gets past this test and meets the limit only while it is read.
        if (context.Request.ContentLength > maxBytes)
        {
            return (null, TooLarge($"the body is larger than {maxBytes} bytes"));
        }
        if (!context.Request.HasJsonContentType())
        {
            return (null, Results.Json(new ErrorBody("the body must be JSON (Content-Type: application/json)"), statusCode: StatusCodes.Status415UnsupportedMediaType));
        }
        try
        {
            var body = await JsonSerializer.DeserializeAsync<T>(context.Request.Body, JsonOptions, context.RequestAborted);
            // The JSON literal null lands here; a body of zero bytes throws JsonException instead
            // and is answered as invalid JSON.
            return body is null ? (null, BadRequest("the body is empty")) : (body, null);
        }
        catch (JsonException e)
        {
            // A failure at the root has the path "$", which names no field; a longer one such as
            // "$.userId" does.
            return (null, BadRequest(e.Path is { Length: > 1 } path ? $"wrong value at {path}" : "the body is not valid JSON"));
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge($"the body is larger than {maxBytes} bytes"));
        }
    }

    public static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web);

    public sealed record ErrorBody(string Error);
}

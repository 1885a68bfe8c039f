using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.HttpResults;
using Varnik.Cloud.Data;
using Varnik.Cloud.Wire;

namespace Varnik.Cloud.Api;

/// <summary>
/// Answers and request readers shared by every route. A route's answers are typed, so its signature says what
/// it may answer: <see cref="Ok"/>, JSON of a record, 204 past the last page, or a failure carrying a short
/// plain text (<see cref="Failure"/>: 400, 403, 404, 406, 413, 500).
/// </summary>
public static class Reply
{
    private const string TextType = "text/plain; charset=utf-8";

    public static Ok Ok() => TypedResults.Ok();
    public static JsonHttpResult<T> Json<T>(T value) => TypedResults.Json(value, Wire.Json.Options);

    /// <summary>A failure with its reason as plain text.</summary>
    public static ContentHttpResult Failure(int status, string text) => TypedResults.Text(text, TextType, statusCode: status);
    public static ContentHttpResult Bad(string text) => Failure(StatusCodes.Status400BadRequest, text);
    public static ContentHttpResult Forbidden(string text) => Failure(StatusCodes.Status403Forbidden, text);
    public static ContentHttpResult NotFound(string text) => Failure(StatusCodes.Status404NotFound, text);
    public static ContentHttpResult NotAcceptable(string text) => Failure(StatusCodes.Status406NotAcceptable, text);

    /// <summary>No live session: 401 with an empty body, which is what makes the app log in again.</summary>
    public static UnauthorizedHttpResult Unauthorized() => TypedResults.Unauthorized();

    /// <summary>429 with the whole seconds to wait in "Retry-After".</summary>
    public static RetryLater TooManyRequests(TimeSpan wait, string text) => new((int)Math.Ceiling(wait.TotalSeconds), text);

    public sealed class RetryLater(int seconds, string text) : IResult
    {
        public int Seconds => Math.Max(1, seconds);

        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.Headers.RetryAfter = Seconds.ToString(CultureInfo.InvariantCulture);
            return Failure(StatusCodes.Status429TooManyRequests, text).ExecuteAsync(http);
        }
    }

    /// <summary>A page past the last of a paged list: 204 without a body, which the client reads as "no more".</summary>
    public static NoContent PastLastPage() => TypedResults.NoContent();

    /// <summary>The form of a form-encoded request; the error answer when the body is no form or too large.</summary>
    public static async Task<(IFormCollection? Value, ContentHttpResult? Error)> ReadForm(HttpRequest request)
    {
        if (!request.HasFormContentType) return (null, Bad("form expected"));
        try { return (await request.ReadFormAsync(), null); }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { return (null, TooLarge()); }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException) { return (null, Bad("malformed form")); }
    }

    private static ContentHttpResult TooLarge() =>
        Failure(StatusCodes.Status413PayloadTooLarge, $"body is too large (at most {InputLimits.MaxBodyBytes} bytes)");

    /// <summary>A JSON body as T; the error answer when it is missing or malformed.</summary>
    public static async Task<(T? Value, ContentHttpResult? Error)> ReadJson<T>(HttpRequest request) where T : class
    {
        string text;
        try
        {
            using var reader = new StreamReader(request.Body);
            text = await reader.ReadToEndAsync();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge());
        }
        if (string.IsNullOrWhiteSpace(text)) return (null, Bad("missing body"));
        try
        {
            var value = JsonSerializer.Deserialize<T>(text, Wire.Json.Options);
            return value == null ? (null, Bad("missing body")) : (value, null);
        }
        catch (JsonException) { return (null, Bad("malformed JSON")); }
    }

    /// <summary>"page" and "limit" of a paged call; defaults 1 and 200.</summary>
    public static bool TryPage(HttpRequest request, out PageRequest page, out ContentHttpResult? error)
    {
        page = default;
        error = null;
        if (!TryInt(request.Query["page"], 1, out var p) || p < 1) { error = Bad("page must be a whole number from 1"); return false; }
        if (!TryInt(request.Query["limit"], 200, out var l) || l < 1 || l > 1000) { error = Bad("limit must be a whole number from 1 to 1000"); return false; }
        // Rows before the page must stay countable: a larger page would wrap round into made-up rows.
        if ((long)p * l > int.MaxValue) { error = Bad("page is too large"); return false; }
        page = new PageRequest(p, l);
        return true;
    }

    private static bool TryInt(string? text, int fallback, out int value)
    {
        if (string.IsNullOrEmpty(text)) { value = fallback; return true; }
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Times the service takes: answers carry Unix seconds, and nothing of this plant lies outside these years.</summary>
    public static readonly DateTimeOffset EarliestTime = new(1970, 1, 1, 0, 0, 0, TimeSpan.Zero);
    public static readonly DateTimeOffset LatestTime = new(2100, 1, 1, 0, 0, 0, TimeSpan.Zero);
    public const string TimeText = "times must read like 2024-01-31T16:00:00Z and lie between 1970 and 2100";

    /// <summary>A time of the query; false when it is malformed or outside the years the service takes.</summary>
    public static bool TryTime(string? text, out DateTimeOffset time)
    {
        time = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!DateTimeOffset.TryParse(text.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out time)) return false;
        return time >= EarliestTime && time <= LatestTime;
    }

    /// <summary>A time of the query as Unix seconds; an empty value gives the fallback.</summary>
    public static bool TryTime(string? text, long fallback, out long seconds)
    {
        seconds = fallback;
        if (string.IsNullOrWhiteSpace(text)) return true;
        if (!TryTime(text, out var t)) return false;
        seconds = t.ToUnixTimeSeconds();
        return true;
    }

    /// <summary>The start and end of a time range; the error answer when malformed or reversed.</summary>
    public static bool TryRange(string? start, string? end, out long from, out long to, out ContentHttpResult? error)
    {
        error = null;
        to = 0;
        if (!TryTime(start, 0, out from) || !TryTime(end, long.MaxValue / 4, out to))
        {
            error = Bad(TimeText);
            return false;
        }
        if (to < from) { error = Bad("end is before start"); return false; }
        return true;
    }

    public static string Field(IFormCollection form, string name) => form[name].ToString();
}

using System.Text.Json;
using BreachPoint.Engine.Services;

namespace BreachPoint.Ads;

/// Reads the country of an IP-geolocation answer: a JSON object whose "countryCode" holds a two-letter ISO code.
/// Services that report a "status" (such as "success" or "fail") must report success.
public static class GeoLocation
{
    /// Largest answer read; a geolocation answer is a few hundred bytes.
    public const long MaxAnswerBytes = 64 * 1024;

    /// The code of a finished request, or null with the reason why there is none.
    public static string? CountryOf(WebRequest request, out string reason)
    {
        if (request.error is { } error) { reason = $"the lookup failed: {error}"; return null; }
        return Parse(request.text, out reason);
    }

    /// The upper-case two-letter country code of an answer, or null with the reason it was refused.
    public static string? Parse(string? answer, out string reason)
    {
        if (string.IsNullOrWhiteSpace(answer)) { reason = "the answer is empty"; return null; }
        JsonDocument document;
        try { document = JsonDocument.Parse(answer, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e) { reason = $"the answer is not JSON: {e.Message}"; return null; }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { reason = "the answer is not a JSON object"; return null; }
            if (root.TryGetProperty("status", out var status)
                && !string.Equals(Text(status), "success", StringComparison.OrdinalIgnoreCase))
            {
                string message = root.TryGetProperty("message", out var m) && Text(m) is { } mt ? $" ({mt})" : "";
                reason = $"the service reported status {Log.Excerpt(Text(status) ?? status.GetRawText(), 40)}{Log.Excerpt(message, 80)}";
                return null;
            }
            if (!root.TryGetProperty("countryCode", out var code) || code.ValueKind != JsonValueKind.String)
            {
                reason = "the answer has no countryCode text";
                return null;
            }
            if (Text(code) is not { } text)
            {
                reason = "the answer's countryCode is broken text";
                return null;
            }
            if (text.Length != 2 || !char.IsAsciiLetterUpper(text[0]) || !char.IsAsciiLetterUpper(text[1]))
            {
                reason = $"\"{Log.Excerpt(text, 20)}\" is not a two-letter country code";
                return null;
            }
            reason = "";
            return text;
        }
    }

    /// The text of a JSON string, or null when it is no string or holds broken text (a lone surrogate).
    static string? Text(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.String) return null;
        try { return element.GetString(); }
        catch (InvalidOperationException) { return null; }
    }
}

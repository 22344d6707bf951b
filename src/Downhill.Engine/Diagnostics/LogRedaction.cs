using System.Text.RegularExpressions;

namespace Downhill.Engine.Diagnostics;

/// <summary>
/// Hides secrets before a line reaches a log sink, so a log file or a bug report never carries a
/// usable credential: secret query parameters in URLs (access tokens, keys, signatures), secret
/// fields of logged JSON bodies, and authorisation headers.
/// </summary>
public static partial class LogRedaction
{
    public const string Mask = "***";

    private const string SecretNames = "access_token|refresh_token|id_token|authenticationToken|token|auth|authorization|key|api_key|apikey|client_secret|secret|password|sig|signature|code";

    /// <summary>The text with every secret value replaced by <see cref="Mask"/>.</summary>
    public static string Redact(string text)
    {
        if (string.IsNullOrEmpty(text) || !MayHoldSecret(text)) return text;
        var result = QueryParameter().Replace(text, Mask);
        result = JsonField().Replace(result, Mask);
        return AuthHeader().Replace(result, Mask);
    }

    /// <summary>
    /// A cheap test that lets ordinary lines skip the pattern matches, which cost memory on the first line after a
    /// full collection: every pattern needs a query ('?' or '&amp;'), a quoted field name, or an "...auth..." header name.
    /// </summary>
    public static bool MayHoldSecret(string text) =>
        text.Contains('?') || text.Contains('&') || text.Contains('"') || text.Contains("auth", StringComparison.OrdinalIgnoreCase);

    // A query value runs to the next parameter, fragment, space or quote. Names match whole, in any case.
    [GeneratedRegex(@"(?<=[?&](?:" + SecretNames + @")=)[^&#\s""'<>]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex QueryParameter();

    // "access_token":"value" in a logged response or request body.
    [GeneratedRegex(@"(?<=""(?:" + SecretNames + @")""\s*:\s*"")[^""]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonField();

    // "Authorization: Bearer value", "X-ZUMO-AUTH: value".
    [GeneratedRegex(@"(?<=\b(?:authorization|x-zumo-auth)\s*:\s*(?:bearer\s+|basic\s+)?)(?!(?:bearer|basic)\b)[^\s,;""']+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex AuthHeader();
}

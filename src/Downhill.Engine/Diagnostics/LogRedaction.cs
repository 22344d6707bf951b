using System.Text.RegularExpressions;

namespace Downhill.Engine.Diagnostics;

/// <summary>
/// Hides secrets that travel in URLs (access tokens, keys, signatures) before a line reaches a
/// log sink, so a log file or a bug report never carries a usable credential.
/// </summary>
public static partial class LogRedaction
{
    public const string Mask = "***";

    /// <summary>The text with the value of every secret query parameter replaced by <see cref="Mask"/>.</summary>
    public static string Redact(string text)
    {
        if (string.IsNullOrEmpty(text) || !MayHoldSecret(text)) return text;
        return SecretParameter().Replace(text, Mask);
    }

    /// <summary>A cheap test that lets ordinary lines skip the pattern match.</summary>
    public static bool MayHoldSecret(string text) => text.Contains('=') && (text.Contains('?') || text.Contains('&'));

    // The value runs to the next parameter, fragment, space or quote. Names match whole, in any case.
    [GeneratedRegex(@"(?<=[?&](?:access_token|refresh_token|id_token|token|auth|authorization|key|api_key|apikey|client_secret|secret|password|sig|signature|code)=)[^&#\s""'<>]+",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex SecretParameter();
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Downhill.Game.Online;

/// <summary>
/// The integrity proof a score row carries: the first 10 characters of the Base64 SHA-256 of
/// "facebookId, scene, level, score" joined by three fixed separators, which the service
/// recomputes before it accepts the row.
/// </summary>
public static class ChangeIdProof
{
    public const string DefaultSeparators = "|#~";
    public const int Length = 10;

    public static string Compute(string? facebookId, int scene, int level, int score, string separators = DefaultSeparators)
    {
        if (separators.Length != 3) throw new ArgumentException("A proof needs three separators.", nameof(separators));
        var text = new StringBuilder(64)
            .Append(facebookId ?? "").Append(separators[0])
            .Append(scene.ToString(CultureInfo.InvariantCulture)).Append(separators[1])
            .Append(level.ToString(CultureInfo.InvariantCulture)).Append(separators[2])
            .Append(score.ToString(CultureInfo.InvariantCulture))
            .ToString();
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(text));
        return Convert.ToBase64String(digest)[..Length];
    }
}

using System.Security.Cryptography;
using System.Text;

namespace Downhill.Service;

/// <summary>Random tokens and codes, and the one-way forms the database keeps instead of them.</summary>
public static class Secrets
{
    // No 0/O, 1/I/L: a code read off a screen is typed in without guessing.
    private const string CodeAlphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static string NewUserCode()
    {
        Span<char> code = stackalloc char[9];
        for (var i = 0; i < 9; i++) code[i] = i == 4 ? '-' : CodeAlphabet[RandomNumberGenerator.GetInt32(CodeAlphabet.Length)];
        return new string(code);
    }

    /// <summary>A 15-digit public id for a new player.</summary>
    public static string NewPublicId()
    {
        var text = new StringBuilder(15);
        text.Append((char)('1' + RandomNumberGenerator.GetInt32(9)));
        for (var i = 1; i < 15; i++) text.Append((char)('0' + RandomNumberGenerator.GetInt32(10)));
        return text.ToString();
    }

    /// <summary>Tokens are kept only as their SHA-256, so a copy of the database signs nobody in.</summary>
    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string HashPassword(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, 100_000, HashAlgorithmName.SHA256, 32);
        return Convert.ToBase64String(salt) + ":" + Convert.ToBase64String(hash);
    }

    public static bool VerifyPassword(string password, string stored)
    {
        var parts = stored.Split(':');
        if (parts.Length != 2) return false;
        var salt = Convert.FromBase64String(parts[0]);
        var expected = Convert.FromBase64String(parts[1]);
        var hash = Rfc2898DeriveBytes.Pbkdf2(password, salt, 100_000, HashAlgorithmName.SHA256, 32);
        return CryptographicOperations.FixedTimeEquals(hash, expected);
    }

    public static bool SameText(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));

    /// <summary>The proof a score row must carry; the game computes the same.</summary>
    public static string ChangeId(string facebookId, int scene, int level, int score, string separators)
    {
        var text = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{facebookId}{separators[0]}{scene}{separators[1]}{level}{separators[2]}{score}");
        return Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..10];
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

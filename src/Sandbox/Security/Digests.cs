using System.Security.Cryptography;
using System.Text;

namespace Sandbox.Security;

/// <summary>Lower-case hexadecimal digests of UTF-8 text, and random tokens.</summary>
public static class Digests
{
    public static string Md5Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public static string Sha1Hex(string text) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(text)));

    public static string Sha256Hex(string text)
    {
        // Tokens are short: their bytes and the digest stay on the stack.
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        Span<byte> bytes = max <= 512 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(text, bytes);
        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(bytes[..n], digest);
        return Convert.ToHexStringLower(digest);
    }

    /// <summary>Compares two hex digests without regard to letter case, in time independent of where they differ.</summary>
    public static bool HexEquals(string expected, string given)
    {
        byte[] a = Encoding.ASCII.GetBytes(expected.ToLowerInvariant());
        byte[] b = Encoding.ASCII.GetBytes(given.ToLowerInvariant());
        return CryptographicOperations.FixedTimeEquals(a, b);
    }

    /// <summary>A URL-safe random token of 32 bytes.</summary>
    public static string NewToken() => Base64UrlToken(RandomNumberGenerator.GetBytes(32));

    /// <summary>A password of letters and digits that the client's own rules accept.</summary>
    public static string NewPassword(int length = 12)
    {
        const string alphabet = "abcdefghijkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        return RandomNumberGenerator.GetString(alphabet, length);
    }

    private static string Base64UrlToken(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

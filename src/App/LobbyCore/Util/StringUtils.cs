using System.Security.Cryptography;
using System.Text;

namespace App.LobbyCore.Util;

/// <summary>Text digests for request signatures: UTF-8 bytes in, lower-case hexadecimal out.</summary>
public static class StringUtils
{
    /// <summary>MD5 of the UTF-8 bytes of <paramref name="text"/> as 32 lower-case hex digits.</summary>
    public static string Md5Sum(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    /// <summary>SHA-1 of the UTF-8 bytes of <paramref name="text"/> as 40 lower-case hex digits.</summary>
    public static string SHA1(string text) => Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(Encoding.UTF8.GetBytes(text ?? "")));
}

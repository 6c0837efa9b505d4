/*
 * Checks the MD5 and SHA-1 helpers against fixed digests, which pins both the UTF-8 encoding of
 * the input and the lower-case hex output.
 */
using App.LobbyCore.Statics;
using App.LobbyCore.Util;

namespace App.Tests.LobbyCore.Util;

public class StringUtilsTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e", "da65b2d789c8e4755ffccaefdd482ef14ac16e40")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72", "a9d6c8324dd7c13bf798e82164c14c0bfe27f39f")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6", "2fe0e59d3fb6b822ecb98c2c4072f0e857b18f82")]
    [InlineData(AppStatics.APP_ID, "9f780ecddaffde590f7b0ee5da53f0af", null)]
    // Cyrillic is hashed over its UTF-8 bytes (two per letter), not over UTF-16 code units.
    [InlineData("привет", "608333adc72f545078ede3aad71bfe74", "e288b93852076ed40f51ae38bb67f39e7cedef59")]
    public void Digests_are_lower_case_hex_of_utf8(string text, string md5, string? sha1)
    {
        Assert.Equal(md5, StringUtils.Md5Sum(text));
        // A row may pass null to skip the exact SHA-1; the pattern below still checks its length
        // and case. Changing AppStatics.APP_ID requires a new MD5 in its row.
        if (sha1 != null) Assert.Equal(sha1, StringUtils.SHA1(text));
        Assert.Matches("^[0-9a-f]{40}$", StringUtils.SHA1(text));
    }
}

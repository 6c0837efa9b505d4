/*
 * Runs ContentBuilder against temporary folders and inspects what lands on disk: repeatable bytes,
 * a manifest that matches the files, rebuilds on changed input, concurrent builds, and failure on
 * a bad font. Each test gets its own root folder from the constructor, and Dispose removes it
 * afterwards. Build logs go to TextWriter.Null, so results are judged by the outcome value, the
 * files and the exceptions.
 */
using System.Text.Json;

namespace Content.Tests;

public class ContentBuilderTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so the GUID keeps tests from seeing each other's
    /// output.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-builder-" + Guid.NewGuid().ToString("N"));

    public ContentBuilderTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void Two_builds_write_identical_files_and_the_manifest_describes_them()
    {
        string a = Path.Combine(_root, "a"), b = Path.Combine(_root, "b");
        ContentBuilder.Build(new BuildOptions(a), TextWriter.Null);
        ContentBuilder.Build(new BuildOptions(b), TextWriter.Null);

        var hashesA = BuiltContent.ManifestHashes(a);
        // The expected count is 15 + 110 + 22 * 2 = 169 fixed files plus two per lobby sprite,
        // counted from the art itself so that adding a sprite does not break the test.
        using var lobbyArt = new Content.Lobby.LobbyArt(null);
        // 15 sounds, 110 icons, 22 dialog sprites with their slice settings, the lobby's sprites with theirs
        Assert.Equal(169 + 2 * lobbyArt.All().Count(), hashesA.Count);
        foreach (var (file, sha) in hashesA)
        {
            var bytesA = File.ReadAllBytes(Path.Combine(a, file));
            // The manifest stores lowercase hexadecimal SHA-256, and hex in upper case would fail
            // this comparison.
            Assert.Equal(sha, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytesA)));
            Assert.Equal(bytesA, File.ReadAllBytes(Path.Combine(b, file)));
        }
    }

    [Fact]
    public void Builds_again_only_when_an_input_changed_and_copies_hand_written_files()
    {
        string source = Path.Combine(_root, "src"), outDir = Path.Combine(_root, "out");
        Directory.CreateDirectory(Path.Combine(source, "Layouts"));
        File.WriteAllText(Path.Combine(source, "Layouts", "Notice.json"), "{\"name\":\"Notice\"}");
        var options = new BuildOptions(outDir, source);

        Assert.Equal(BuildOutcome.Built, ContentBuilder.Build(options, TextWriter.Null));
        Assert.Equal("{\"name\":\"Notice\"}", File.ReadAllText(Path.Combine(outDir, "Resources", "Layouts", "Notice.json")));
        Assert.Equal(BuildOutcome.UpToDate, ContentBuilder.Build(options, TextWriter.Null));

        // Path and options stay as they were, so a second Built can come only from noticing the
        // new text.
        File.WriteAllText(Path.Combine(source, "Layouts", "Notice.json"), "{\"name\":\"Notice2\"}");
        Assert.Equal(BuildOutcome.Built, ContentBuilder.Build(options, TextWriter.Null));
        Assert.Equal("{\"name\":\"Notice2\"}", File.ReadAllText(Path.Combine(outDir, "Resources", "Layouts", "Notice.json")));
        Assert.Contains("Resources/Layouts/Notice.json", BuiltContent.ManifestHashes(outDir).Keys);
    }

    [Fact]
    public void Parallel_builds_into_one_folder_leave_one_complete_output()
    {
        string outDir = Path.Combine(_root, "shared");
        var outcomes = new BuildOutcome[3];
        // Each thread writes its own array slot, so the outcomes need no lock.
        Parallel.For(0, outcomes.Length, i => outcomes[i] = ContentBuilder.Build(new BuildOptions(outDir), TextWriter.Null));

        Assert.Single(outcomes, BuildOutcome.Built); // the others waited for the lock and found it fresh
        foreach (var file in BuiltContent.ManifestHashes(outDir).Keys)
            Assert.True(File.Exists(Path.Combine(outDir, file)), file);
        Assert.Equal(["shared"], Directory.GetDirectories(_root).Select(Path.GetFileName)); // no temp or old folders left behind
    }

    [Fact]
    public void A_font_that_cannot_be_used_fails_with_its_path()
    {
        string bogus = Path.Combine(_root, "not-a-font.ttf");
        File.WriteAllText(bogus, "plain text");
        var e = Assert.Throws<InvalidOperationException>(() =>
            ContentBuilder.Build(new BuildOptions(Path.Combine(_root, "out"), FontPath: bogus), TextWriter.Null));
        Assert.Contains(bogus, e.Message);
        // The failure must come before an output folder appears, or a later run could find a
        // partial build there.
        Assert.False(Directory.Exists(Path.Combine(_root, "out")));
    }
}

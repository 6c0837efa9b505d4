/*
 * Checks that the preference store writes changes to a JSON file, survives a damaged or unwritable
 * one, and writes no more often than needed. What reached the disk is checked by opening a second
 * store on the same path, since the first would answer from memory. Damage is made by writing to
 * the file directly, and a failing write by putting a folder where the file belongs. Each test has
 * its own temporary folder and log, so the warnings counted are its own.
 */
using Engine.Storage;
using Engine.Tests.Support;

namespace Engine.Tests.Storage;

public sealed class JsonPreferenceStoreTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// The config folder does not exist at first. Tests that prepare a file by hand create it
    /// themselves; the others leave that to the store.
    /// </summary>
    private string PrefsPath => _dir["config/preferences.json"];

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Values_are_written_through_and_read_back_by_a_new_store()
    {
        var a = new JsonPreferenceStore(PrefsPath, _log.Stream);
        a.SetInt("sound", 2);
        // 0.1 has no exact binary form, so equality on reading shows that the text in the file
        // keeps enough digits for a float.
        a.SetFloat("exp", 0.1f);
        a.SetString("nickName", "Игрок \"1\"");
        a.SetInt("gone", 1);
        a.DeleteKey("gone");

        var b = new JsonPreferenceStore(PrefsPath, _log.Stream);
        Assert.Equal(2, b.GetInt("sound"));
        Assert.Equal(0.1f, b.GetFloat("exp"));
        Assert.Equal("Игрок \"1\"", b.GetString("nickName"));
        Assert.False(b.HasKey("gone"));
        Assert.Empty(_log.Warnings);
        Assert.Empty(Directory.GetFiles(_dir["config"], "*.tmp")); // no temporary file left behind
    }

    [Fact]
    public void Absent_keys_and_keys_of_another_type_give_the_default()
    {
        var s = new JsonPreferenceStore(PrefsPath, _log.Stream);
        s.SetString("lang", "1");
        // The key exists but holds a string, so an int read gives the default 7, even though the
        // text "1" could be parsed. HasKey looks at the name alone and still says true.
        Assert.Equal(7, s.GetInt("lang", 7));
        Assert.Equal(1.5f, s.GetFloat("missing", 1.5f));
        Assert.Equal("d", s.GetString("missing", "d"));
        Assert.True(s.HasKey("lang"));
        s.SetInt("lang", 0); // a set replaces the value whatever its type
        Assert.Equal(0, s.GetInt("lang", 7));
    }

    /// <summary>
    /// Covers broken JSON, an empty file, and JSON that parses but has the wrong shape: a wrong
    /// value type, an array at the top, or a repeated key. All are treated alike: nothing is taken
    /// over from such a file, not even the entries that could be read.
    /// </summary>
    [Theory]
    [InlineData("{\"format\":1,\"values\":{\"sound\":{\"int\":1},\"mus")] // truncated mid-write
    [InlineData("")]
    [InlineData("\0\0\0\0")]
    [InlineData("{\"format\":1,\"values\":{\"sound\":{\"int\":\"x\"}}}")]
    [InlineData("[1,2]")]
    [InlineData("{\"format\":1,\"values\":{\"sound\":{\"int\":1},\"sound\":{\"int\":2}}}")] // a key twice
    [InlineData("{\"format\":1,\"values\":{},\"values\":{}}")]
    public void An_unreadable_file_gives_defaults_a_warning_and_a_backup(string content)
    {
        Directory.CreateDirectory(_dir["config"]);
        File.WriteAllText(PrefsPath, content);

        var s = new JsonPreferenceStore(PrefsPath, _log.Stream);

        Assert.Equal(1, s.GetInt("sound", 1));
        // In the truncated row the text itself holds 1 for "sound", the same as the default asked
        // for above, so this is the check that shows nothing was salvaged.
        Assert.False(s.HasKey("sound"));
        var warning = Assert.Single(_log.Warnings);
        Assert.Contains("preferences.json.corrupt", warning.Message);
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt"));
        // The bad file was moved aside, not copied: its exact content is in the backup and the
        // original path is free for the next write.
        Assert.False(File.Exists(PrefsPath));

        s.SetInt("sound", 0); // the store goes on working and keeps the backup
        Assert.Equal(0, new JsonPreferenceStore(PrefsPath, _log.Stream).GetInt("sound", 1));
        Assert.True(File.Exists(PrefsPath + ".corrupt"));
    }

    [Fact]
    public void A_second_corrupt_file_does_not_overwrite_the_first_backup()
    {
        Directory.CreateDirectory(_dir["config"]);
        File.WriteAllText(PrefsPath, "first");
        _ = new JsonPreferenceStore(PrefsPath, _log.Stream);
        File.WriteAllText(PrefsPath, "second");
        _ = new JsonPreferenceStore(PrefsPath, _log.Stream);
        Assert.Equal("first", File.ReadAllText(PrefsPath + ".corrupt"));
        // When the ".corrupt" name is taken, the next backup gets a number after it, so the oldest
        // damaged file is kept.
        Assert.Equal("second", File.ReadAllText(PrefsPath + ".corrupt.1"));
    }

    [Fact]
    public void A_failing_write_is_a_warning_and_the_value_stays_for_the_run()
    {
        Directory.CreateDirectory(_dir["config"]);
        Directory.CreateDirectory(PrefsPath); // a folder where the file should be: every replace fails
        var s = new JsonPreferenceStore(_dir["config/preferences.json/../preferences.json"], _log.Stream);
        s.SetInt("page", 3);
        // The set does not throw. The new value is held in memory and stays readable through this
        // store, though it would be lost with it.
        Assert.Equal(3, s.GetInt("page"));
        Assert.Contains(_log.Warnings, w => w.Message.Contains("could not be written"));
    }

    [Fact]
    public void Only_a_set_that_changes_the_content_rewrites_the_file_and_a_failed_write_is_tried_again()
    {
        var s = new JsonPreferenceStore(PrefsPath, _log.Stream);
        s.SetString("userID", "42");
        // The marker makes a write visible: as long as the file still says "marker", the store has
        // not touched it.
        File.WriteAllText(PrefsPath, "marker"); // what the store wrote, replaced behind its back

        s.SetString("userID", "42"); // same content: nothing written
        Assert.Equal("marker", File.ReadAllText(PrefsPath));
        s.Save(); // an explicit save always writes
        Assert.Equal("42", new JsonPreferenceStore(PrefsPath, _log.Stream).GetString("userID"));

        File.Delete(PrefsPath);
        Directory.CreateDirectory(PrefsPath); // the next replace fails
        s.SetString("nickName", "a");
        Assert.Contains(_log.Warnings, w => w.Message.Contains("could not be written"));
        Directory.Delete(PrefsPath);
        // The value equals the one in memory, so a comparison with memory alone would skip it. The
        // store has to remember that its last write failed, and this set brings the file up to
        // date.
        s.SetString("nickName", "a"); // unchanged, but never written: written now
        Assert.Equal("a", new JsonPreferenceStore(PrefsPath, _log.Stream).GetString("nickName"));
    }

    [Fact]
    public void Sets_inside_a_deferral_are_written_once_when_the_outermost_scope_ends()
    {
        var s = new JsonPreferenceStore(PrefsPath, _log.Stream);
        using (s.DeferWrites())
        {
            s.SetString("userID", "7");
            // The inner scope ends while the outer one is still open, so its end must not trigger
            // a write; only the close of the outermost does. The file missing on the next line
            // proves it.
            using (s.DeferWrites()) s.SetString("nickName", "b");
            Assert.False(File.Exists(PrefsPath)); // the inner scope does not write
            s.SetInt("page", 2);
            Assert.False(File.Exists(PrefsPath));
        }
        // All three values are there, including the one set inside the inner scope and the one set
        // after it had closed.
        var back = new JsonPreferenceStore(PrefsPath, _log.Stream);
        Assert.Equal(("7", "b", 2), (back.GetString("userID"), back.GetString("nickName"), back.GetInt("page")));

        using (s.DeferWrites())
        {
            s.SetInt("page", 3);
            s.Save(); // an explicit save writes at once
            Assert.Equal(3, new JsonPreferenceStore(PrefsPath, _log.Stream).GetInt("page"));
        }
        s.SetInt("page", 4); // after the scopes, sets write through again
        Assert.Equal(4, new JsonPreferenceStore(PrefsPath, _log.Stream).GetInt("page"));
    }
}

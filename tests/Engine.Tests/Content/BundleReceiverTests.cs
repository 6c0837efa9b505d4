/*
 * Compares two ways of opening the same archive: fed piece by piece to a receiver that checks
 * entries as they arrive, and loaded whole from memory. Receive and ReadWhole turn each outcome
 * into a bundle or an error message, and SameBundle compares the accepted ones entry by entry. The
 * inputs are one good archive cut into different piece sizes, 400 damaged variants of it, and a
 * copy whose layout forces the receiver back to ordinary reading.
 */
using System.IO.Compression;
using Engine.Content;

namespace Engine.Tests.Content;

/// <summary>A download's body checked while it arrives gives exactly the verdict of reading the whole file afterwards.</summary>
public class BundleReceiverTests
{
    /// <summary>
    /// Shared by the tests, so anything that damages it must work on a copy.
    /// </summary>
    private static readonly byte[] Good = new BundleWriter("slot_demo")
        .AddPrefab("SlotView", "{\"name\":\"SlotView\",\"children\":[]}")
        .AddSprite("BetImage", TestBundles.Png2x2())
        .AddSprite("Big", BigSprite())
        .AddAudio("spin.mp3", TestBundles.Wav())
        .AddText("prefs", "{\"lines\":9}")
        .ToBytes();

    /// <summary>
    /// Random bytes from a fixed seed, large enough to span many writes at the smaller piece sizes.
    /// It is not a real picture beyond its signature, which does no harm because these tests
    /// compare raw bytes and do not decode it.
    /// </summary>
    private static byte[] BigSprite()
    {
        var bytes = new byte[300_000];
        new Random(7).NextBytes(bytes);
        TestBundles.Png2x2().AsSpan(0, 8).CopyTo(bytes); // a PNG signature: stored, not deflated
        return bytes;
    }

    private static (ContentBundle? Bundle, string? Error, bool Streamed) Receive(byte[] archive, int piece, bool announce)
    {
        using var file = new MemoryStream();
        var receiver = new BundleReceiver(file);
        // The total length is optional information; runs with and without it must end the same
        // way.
        if (announce) receiver.Expect(archive.Length);
        for (int at = 0; at < archive.Length; at += piece) receiver.Write(archive.AsSpan(at, Math.Min(piece, archive.Length - at)));
        // Whatever the verdict on the content, the bytes must reach the file unchanged, damaged
        // ones included.
        Assert.Equal(archive, file.ToArray());
        // The tuple is evaluated from left to right, so UsedStreamedEntries is read after Finish
        // has run. An exception of another type is not a verdict and fails the test.
        try { return (receiver.Finish(AssetDecoders.CreateDefault()), null, receiver.UsedStreamedEntries); }
        catch (BundleFormatException ex) { return (null, ex.Message, receiver.UsedStreamedEntries); }
    }

    private static (ContentBundle? Bundle, string? Error) ReadWhole(byte[] archive)
    {
        try { return (ContentBundle.Load(archive), null); }
        catch (BundleFormatException ex) { return (null, ex.Message); }
    }

    private static void SameBundle(ContentBundle expected, ContentBundle actual)
    {
        Assert.Equal(expected.Entries, actual.Entries);
        foreach (var e in expected.Entries) Assert.Equal(expected.GetBytes(e.Name, e.Kind), actual.GetBytes(e.Name, e.Kind));
        Assert.Equal(expected.SizeBytes, actual.SizeBytes);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(7, false)]
    [InlineData(4096, true)]
    [InlineData(81920, false)]
    [InlineData(int.MaxValue, true)]
    public void Any_split_of_the_body_gives_the_bundle_from_entries_hashed_on_the_way(int piece, bool announce)
    {
        // Limiting the piece to the archive's length turns the int.MaxValue row into one write of
        // the whole body.
        var (bundle, error, streamed) = Receive(Good, Math.Min(piece, Good.Length), announce);
        Assert.Null(error);
        Assert.True(streamed, "the archive was read a second time");
        SameBundle(ContentBundle.Load(Good), bundle!);
    }

    [Fact]
    public void Damaged_archives_get_the_same_verdict_as_reading_the_whole_file()
    {
        // The fixed seed repeats the same mutations on each run, so the position in a failure
        // message can be reproduced.
        var random = new Random(12345);
        int accepted = 0;
        for (int i = 0; i < 400; i++)
        {
            var bad = (byte[])Good.Clone();
            string what;
            // Of the 400 rounds, 40 cut the archive short, the 200 even ones flip a bit at a
            // random position, and the remaining 160 flip one near a header.
            if (i % 10 == 9)
            {
                // The cut lies between 1 and the length minus 1, so the result is neither empty
                // nor complete.
                var cut = random.Next(1, bad.Length);
                bad = bad[..cut];
                what = $"cut at {cut}";
            }
            else
            {
                // Most mutations go to the headers, where the streaming read could be misled.
                var at = i % 2 == 0 ? random.Next(bad.Length) : HeaderByte(random);
                bad[at] ^= (byte)(1 << random.Next(8));
                what = $"bit flipped at {at}";
            }
            var whole = ReadWhole(bad);
            var streamed = Receive(bad, 4096, announce: i % 3 != 0);
            // Only acceptance has to agree. The two error texts may differ and are shown to
            // explain a mismatch.
            Assert.True((whole.Bundle == null) == (streamed.Bundle == null),
                $"{what}: whole file {(whole.Error ?? "accepted")}, while arriving {(streamed.Error ?? "accepted")}");
            if (whole.Bundle != null) { SameBundle(whole.Bundle, streamed.Bundle!); accepted++; }
        }
        // With 0 or 400 accepted archives the comparison would have covered just one of the two
        // outcomes.
        Assert.InRange(accepted, 1, 399); // the mutations hit both harmless and fatal places
    }

    // A byte of a local header, a central directory record or the end record.
    private static int HeaderByte(Random random)
    {
        var starts = new List<int>();
        for (int i = 0; i + 4 <= Good.Length; i++)
        {
            uint sig = BitConverter.ToUInt32(Good, i);
            if (sig is 0x04034b50 or 0x02014b50 or 0x06054b50) starts.Add(i);
        }
        // The offset runs from 0 to 45, but an end record without a comment is only 22 bytes long,
        // so a position past the end is held to the last byte.
        return Math.Min(Good.Length - 1, starts[random.Next(starts.Count)] + random.Next(46));
    }

    [Fact]
    public void An_archive_with_sizes_after_the_data_is_read_the_ordinary_way_with_the_same_result()
    {
        // Written to a stream that cannot seek, the zip carries its sizes in data descriptors.
        var unseekable = new OneWay();
        // The new archive must be disposed before its bytes are taken, because the zip directory
        // is written at that point. leaveOpen keeps the target stream usable afterwards.
        using (var zip = new ZipArchive(unseekable, ZipArchiveMode.Create, leaveOpen: true))
            using (var source = new ZipArchive(new MemoryStream(Good), ZipArchiveMode.Read))
                foreach (var e in source.Entries)
                {
                    // Both streams close at the end of each round; an archive being created allows
                    // one open entry at a time.
                    using var to = zip.CreateEntry(e.FullName).Open();
                    using var from = e.Open();
                    from.CopyTo(to);
                }
        var archive = unseekable.Written.ToArray();
        var (bundle, error, streamed) = Receive(archive, 1000, announce: true);
        Assert.Null(error);
        // The verdict comes from reading the file again, since the sizes were not known when the
        // entries' data arrived.
        Assert.False(streamed);
        SameBundle(ContentBundle.Load(archive), bundle!);
    }

    /// <summary>
    /// Collects what is written but reports that it cannot seek, so the zip writer cannot go back
    /// to fill in the sizes. Reading and seeking throw, which would expose code that tried them
    /// anyway.
    /// </summary>
    private sealed class OneWay : Stream
    {
        public MemoryStream Written { get; } = new();
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Written.Position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => Written.Write(buffer, offset, count);
    }
}

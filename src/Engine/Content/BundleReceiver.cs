using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Engine.Content;

/// <summary>
/// Where a bundle download's body goes: each piece is written to the temporary file and kept in memory,
/// and every archive entry is read out and hashed on the thread pool as soon as its last byte has arrived,
/// so that when the body ends only the last entry is still being hashed. <see cref="Finish"/> then checks
/// the archive against what was seen on the way and builds the bundle without a second pass over it.
/// </summary>
/// <remarks>
/// Entries are found from their local headers as the bytes come; the central directory at the end stays
/// the authority: an entry is taken as hashed only when the directory lists it at the offset, with the name,
/// method and sizes the local header gave. Anything the streaming read does not follow (encryption, sizes
/// written after the data, zip64, other methods, names that are not UTF-8, a directory that disagrees) is
/// read the ordinary way from memory, with the same checks and messages.
/// </remarks>
internal sealed class BundleReceiver(Stream file) : Stream
{
    private const uint LocalSignature = 0x04034b50, CentralSignature = 0x02014b50, EndSignature = 0x06054b50;

    private byte[] _buffer = [];
    private int _length;
    private int _scan;             // offset of the next local header to read
    private long _scanEnd = -1;    // where the central directory starts, once reached
    private bool _streaming = true; // false once the layout is one the streaming read does not follow
    private readonly Dictionary<long, LocalEntry> _local = new();

    /// <summary>Sizes the memory copy once the body's length is announced (call before the first write).</summary>
    public void Expect(long total)
    {
        // Every byte is written before it is read: no need to clear the memory first.
        if (_length == 0 && total > 0 && total <= Array.MaxLength) _buffer = GC.AllocateUninitializedArray<byte>((int)total);
    }

    /// <summary>True when <see cref="Finish"/> built the bundle from the entries hashed on the way.</summary>
    public bool UsedStreamedEntries { get; private set; }

    /// <summary>Bytes received so far.</summary>
    public int Received => _length;

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    public override void Write(ReadOnlySpan<byte> data)
    {
        file.Write(data);
        if (_length + (long)data.Length > Array.MaxLength) throw new IOException("bundle is larger than a download can hold");
        if (_length + data.Length > _buffer.Length)
        {
            var grown = GC.AllocateUninitializedArray<byte>((int)Math.Min(Array.MaxLength, Math.Max(_length + (long)data.Length, Math.Max(64 * 1024, _buffer.Length * 2L))));
            _buffer.AsSpan(0, _length).CopyTo(grown);
            _buffer = grown;
        }
        data.CopyTo(_buffer.AsSpan(_length));
        _length += data.Length;
        if (_streaming) Scan();
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // Local files: an unbuffered synchronous write is the fastest path (asynchronous file writes are
        // served by pool threads on Linux anyway).
        cancellationToken.ThrowIfCancellationRequested();
        Write(buffer.Span);
        return ValueTask.CompletedTask;
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        => WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    // Reads every local header whose entry is complete and starts its hashing.
    private void Scan()
    {
        while (_streaming && _scan != int.MaxValue && _length - _scan >= 4)
        {
            var at = _buffer.AsSpan(_scan, _length - _scan);
            uint signature = BinaryPrimitives.ReadUInt32LittleEndian(at);
            if (signature != LocalSignature)
            {
                // The central directory ends the entries; anything else is a layout we leave to the full read.
                if (signature != CentralSignature) _streaming = false;
                else { _scanEnd = _scan; _scan = int.MaxValue; }
                return;
            }
            if (at.Length < 30) return;
            ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(at[6..]);
            ushort method = BinaryPrimitives.ReadUInt16LittleEndian(at[8..]);
            uint compressed = BinaryPrimitives.ReadUInt32LittleEndian(at[18..]);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(at[22..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(at[26..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(at[28..]);
            if ((flags & 0x0009) != 0 || method is not (0 or 8) || compressed == uint.MaxValue || size == uint.MaxValue
                || size > Array.MaxLength || (method == 0 && compressed != size))
            {
                _streaming = false;
                return;
            }
            long dataStart = (long)_scan + 30 + nameLength + extraLength;
            long dataEnd = dataStart + compressed;
            if (dataEnd > Array.MaxLength) { _streaming = false; return; }
            if (dataEnd > _length) return; // the rest of this entry is still to come
            var entry = new LocalEntry(_buffer.AsSpan(_scan + 30, nameLength).ToArray(), method, compressed, size);
            var source = _buffer; // the bytes of this entry are complete in this array, whatever happens to _buffer later
            int start = (int)dataStart;
            entry.Work = Task.Run(() => Extract(source, start, entry));
            _local[_scan] = entry;
            _scan = (int)dataEnd;
        }
    }

    private static (byte[] Bytes, string Sha256) Extract(byte[] source, int start, LocalEntry entry)
    {
        var bytes = GC.AllocateUninitializedArray<byte>((int)entry.Size);
        if (entry.Method == 0) source.AsSpan(start, (int)entry.Compressed).CopyTo(bytes);
        else
        {
            using var inflate = new DeflateStream(new MemoryStream(source, start, (int)entry.Compressed, writable: false), CompressionMode.Decompress);
            int read = inflate.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            if (read != bytes.Length || inflate.ReadByte() >= 0) throw new InvalidDataException("an entry does not inflate to its recorded size");
        }
        return (bytes, Convert.ToHexStringLower(SHA256.HashData(bytes)));
    }

    /// <summary>
    /// The downloaded bundle, verified: from the entries hashed on the way when the central directory agrees
    /// with them, else read again from memory the ordinary way. Throws <see cref="BundleFormatException"/> as
    /// <see cref="ContentBundle.Load(Stream, AssetDecoders?)"/> does.
    /// </summary>
    public ContentBundle Finish(AssetDecoders decoders)
    {
        if (_streaming)
        {
            try
            {
                if (Directory() is { } items)
                {
                    var bundle = ContentBundle.Build(items, decoders, _length);
                    UsedStreamedEntries = true;
                    return bundle;
                }
            }
            catch (StreamedEntryException) { }
        }
        return ContentBundle.Load(new MemoryStream(_buffer, 0, _length, writable: false), decoders);
    }

    // The central directory's entries, each matched to the local entry read on the way; null when any differs.
    private List<ContentBundle.ArchiveItem>? Directory()
    {
        var all = _buffer.AsSpan(0, _length);
        int end = -1;
        for (int i = _length - 22; i >= Math.Max(0, _length - 22 - ushort.MaxValue); i--)
            if (BinaryPrimitives.ReadUInt32LittleEndian(all[i..]) == EndSignature) { end = i; break; }
        if (end < 0) return null;
        var eocd = all[end..];
        int count = BinaryPrimitives.ReadUInt16LittleEndian(eocd[10..]);
        uint cdSize = BinaryPrimitives.ReadUInt32LittleEndian(eocd[12..]);
        uint cdOffset = BinaryPrimitives.ReadUInt32LittleEndian(eocd[16..]);
        int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(eocd[20..]);
        // One disk, no zip64, nothing after the end record: the plain layout a bundle writer makes.
        if (BinaryPrimitives.ReadUInt32LittleEndian(eocd[4..]) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(eocd[8..]) != count
            || end + 22 + commentLength != _length || count == ushort.MaxValue || cdOffset == uint.MaxValue
            || cdOffset + (long)cdSize != end || count != _local.Count || cdOffset != _scanEnd)
            return null;

        var items = new List<ContentBundle.ArchiveItem>(count);
        var utf8 = new UTF8Encoding(false, throwOnInvalidBytes: true);
        long at = cdOffset;
        for (int n = 0; n < count; n++)
        {
            if (at + 46 > end) return null;
            var c = all[(int)at..end];
            if (BinaryPrimitives.ReadUInt32LittleEndian(c) != CentralSignature) return null;
            ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(c[8..]);
            ushort method = BinaryPrimitives.ReadUInt16LittleEndian(c[10..]);
            uint compressed = BinaryPrimitives.ReadUInt32LittleEndian(c[20..]);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(c[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(c[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(c[30..]);
            int entryComment = BinaryPrimitives.ReadUInt16LittleEndian(c[32..]);
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(c[42..]);
            if (46 + nameLength > c.Length || (flags & 0x0009) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(c[34..]) != 0) return null;
            var name = c.Slice(46, nameLength);
            if (!_local.TryGetValue(offset, out var local) || local.Method != method || local.Compressed != compressed
                || local.Size != size || !name.SequenceEqual(local.Name))
                return null;
            string fullName;
            try { fullName = utf8.GetString(name); }
            catch (DecoderFallbackException) { return null; }
            items.Add(new ContentBundle.ArchiveItem(fullName, size, (limit, what) => local.Take(limit, what), local.Sha256));
            at += 46 + nameLength + extraLength + entryComment;
        }
        return at == cdOffset + cdSize ? items : null;
    }

    private sealed class LocalEntry(byte[] name, ushort method, uint compressed, uint size)
    {
        public byte[] Name { get; } = name;
        public ushort Method { get; } = method;
        public uint Compressed { get; } = compressed;
        public uint Size { get; } = size;
        public Task<(byte[] Bytes, string Sha256)>? Work { get; set; }

        public string? Sha256 => Work is { IsCompletedSuccessfully: true } w ? w.Result.Sha256 : Wait()?.Sha256;

        private (byte[] Bytes, string Sha256)? Wait()
        {
            try { return Work!.GetAwaiter().GetResult(); }
            catch (InvalidDataException) { throw new StreamedEntryException(); }
        }

        public byte[] Take(long limit, string name)
        {
            var bytes = Wait()!.Value.Bytes;
            if (bytes.Length > limit) throw new BundleFormatException($"entry \"{name}\" is larger than the manifest says");
            return bytes;
        }
    }

    /// <summary>An entry the streaming read could not extract (bad deflate data): the ordinary read gives the verdict.</summary>
    private sealed class StreamedEntryException : Exception;

    public override bool CanRead => false;
    public override bool CanSeek => false;
    public override bool CanWrite => true;
    public override long Length => _length;
    public override long Position { get => _length; set => throw new NotSupportedException(); }
    public override void Flush() => file.Flush();
    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
}

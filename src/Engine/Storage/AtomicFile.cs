namespace Engine.Storage;

/// <summary>Whole-file writes that never leave a half-written file in place: temp file in the same folder, flushed to disk, renamed over the target.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>. With <paramref name="ownerOnly"/> the file is
    /// created readable and writable by the owner only (mode 0600 on Unix) from its first byte.
    /// Throws <see cref="IOException"/>/<see cref="UnauthorizedAccessException"/> when the folder cannot be written;
    /// the old file then stays as it was.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text, bool ownerOnly = false)
        => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), ownerOnly);

    /// <summary>Moves a damaged file aside as "name.corrupt" (or "name.corrupt.N" when taken); returns the new path, or null when it could not be moved.</summary>
    public static string? MoveAside(string path)
    {
        for (var n = 0; n < 100; n++)
        {
            var target = n == 0 ? path + ".corrupt" : $"{path}.corrupt.{n}";
            if (File.Exists(target)) continue;
            try
            {
                File.Move(path, target);
                return target;
            }
            catch (IOException) when (File.Exists(target)) { }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
        }
        return null;
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}

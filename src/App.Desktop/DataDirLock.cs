using System.Globalization;
using System.Text;

namespace App.Desktop;

/// <summary>
/// One running program per data folder: a lock file held open exclusively for the whole run. A
/// second program on the same folder would otherwise find the embedded server's port taken, make
/// a new guest and overwrite the stored login and port of the first.
/// </summary>
/// <remarks>The lock is the operating system's (released when the process ends, even when it is killed). The holder's
/// process id goes into a file of its own beside it, only for the message: the locked file cannot be read by others.</remarks>
public sealed class DataDirLock : IDisposable
{
    /// <summary>Name of the lock file inside the data folder.</summary>
    public const string FileName = "instance.lock";

    /// <summary>Name of the file that tells which process holds the lock.</summary>
    public const string OwnerFileName = "instance.pid";

    private readonly FileStream _file;

    private DataDirLock(FileStream file) => _file = file;

    /// <summary>
    /// Takes the lock of <paramref name="dataDir"/>; null with a message naming the folder and the
    /// other process when another program holds it. Nothing in the folder changes in that case.
    /// </summary>
    public static DataDirLock? TryAcquire(string dataDir, out string? message)
    {
        message = null;
        Directory.CreateDirectory(dataDir);
        var path = Path.Combine(dataDir, FileName);
        FileStream file;
        try
        {
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            var owner = ReadOwner(Path.Combine(dataDir, OwnerFileName));
            message = $"another instance is already running with the data folder {dataDir}"
                + (owner != null ? $" (process {owner})" : "")
                + "; close it first, or start this one with --data-dir DIR";
            return null;
        }
        try
        {
            File.WriteAllText(Path.Combine(dataDir, OwnerFileName), Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n", Encoding.ASCII);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return new DataDirLock(file);
    }

    private static string? ReadOwner(string path)
    {
        try
        {
            var text = File.Exists(path) ? File.ReadAllText(path).Trim() : null;
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) ? pid.ToString(CultureInfo.InvariantCulture) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}

using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Catches what native libraries print straight to the process's stdout and stderr during one call
/// (the sound library's complaints on a machine without a sound card), so the host can put it in
/// the log file instead of on the user's terminal.
/// </summary>
/// <remarks>
/// Linux and macOS: both descriptors point at a temporary file for the duration of the call, then
/// back. Anything else the process prints meanwhile is caught too and returned with the rest, so
/// keep the call short. Elsewhere the call runs uncaught and the text is empty. Main thread only.
/// </remarks>
public static partial class NativeOutputCapture
{
    /// <summary>Runs <paramref name="action"/>; returns its result and the text printed meanwhile.</summary>
    public static (T Result, string Output) Run<T>(Func<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return (action(), "");

        var path = Path.Combine(Path.GetTempPath(), $"native-output-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        int saved1 = -1, saved2 = -1;
        try
        {
            using var file = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite);
            var fd = (int)file.SafeFileHandle.DangerousGetHandle();
            Console.Out.Flush();
            Console.Error.Flush();
            _ = Fflush(IntPtr.Zero);
            saved1 = Dup(1);
            saved2 = Dup(2);
            if (saved1 < 0 || saved2 < 0 || Dup2(fd, 1) < 0 || Dup2(fd, 2) < 0)
            {
                Restore(saved1, saved2);
                saved1 = saved2 = -1;
                return (action(), "");
            }
            T result;
            try { result = action(); }
            finally
            {
                _ = Fflush(IntPtr.Zero); // C stdio buffers what goes to a file; it must land there, not after the switch back
                Restore(saved1, saved2);
                saved1 = saved2 = -1;
            }
            file.Position = 0;
            using var reader = new StreamReader(file);
            return (result, reader.ReadToEnd());
        }
        finally
        {
            Restore(saved1, saved2);
            try { File.Delete(path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static void Restore(int saved1, int saved2)
    {
        if (saved1 >= 0) { _ = Dup2(saved1, 1); _ = Close(saved1); }
        if (saved2 >= 0) { _ = Dup2(saved2, 2); _ = Close(saved2); }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);

    [LibraryImport("libc", EntryPoint = "fflush")]
    private static partial int Fflush(IntPtr stream);
}

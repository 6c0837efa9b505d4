using Engine.Diagnostics;

namespace Engine.Storage;

/// <summary>Picks the credential store for this desktop.</summary>
public static class CredentialStores
{
    /// <summary>
    /// The desktop's secret service when one answers on the session bus (or on <paramref name="busAddress"/>), else the
    /// owner-only file <see cref="FileCredentialStore.FileName"/> in <paramref name="configDir"/> with a logged warning.
    /// Called once at start-up; costs a bus connection attempt (milliseconds; bounded by a short time-out).
    /// </summary>
    public static ICredentialStore Open(string configDir, string application, LogStream log, string? busAddress = null)
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS())
        {
            var service = SecretServiceCredentialStore.TryConnect(application, log, busAddress);
            if (service != null) return service;
        }
        return new FileCredentialStore(Path.Combine(configDir, FileCredentialStore.FileName), log);
    }
}

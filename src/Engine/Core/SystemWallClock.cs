namespace Engine.Core;

/// <summary>The machine's local date and time: the one place engine code reads the real wall clock.</summary>
public sealed class SystemWallClock : IWallClock
{
#pragma warning disable RS0030 // this is the sanctioned implementation behind IWallClock
    public DateTime LocalNow => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}

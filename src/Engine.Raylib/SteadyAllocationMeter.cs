namespace Engine.Raylib;

/// <summary>
/// Works out the managed bytes a steady frame allocates on the main thread: readings after the first
/// <c>warmUpFrames</c> frames count, and one-off work the host does between frames on request (writing a
/// screenshot: a full-window buffer and its PNG encoding) is left out, so it does not pass for per-frame cost.
/// </summary>
/// <remarks>Fed once per frame with <see cref="GC.GetAllocatedBytesForCurrentThread"/>; costs nothing else.</remarks>
public sealed class SteadyAllocationMeter(int warmUpFrames)
{
    private long _frames, _startFrame = -1, _start, _last, _excluded;

    /// <summary>Call at the end of each frame with the thread's allocated-bytes counter.</summary>
    public void FrameDone(long allocatedBytes)
    {
        _frames++;
        _last = allocatedBytes;
        if (_frames == warmUpFrames) { _start = allocatedBytes; _startFrame = _frames; _excluded = 0; }
    }

    /// <summary>Leaves <paramref name="bytes"/> allocated by one-off work in the current frame out of the figure (ignored during warm-up).</summary>
    public void Exclude(long bytes)
    {
        if (_startFrame >= 0) _excluded += bytes;
    }

    /// <summary>Bytes per frame since warm-up ended, one-off work left out; NaN until a frame past warm-up is done.</summary>
    public double BytesPerFrame => _startFrame < 0 || _frames <= _startFrame ? double.NaN : (_last - _start - _excluded) / (double)(_frames - _startFrame);
}

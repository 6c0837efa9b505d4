using Microsoft.AspNetCore.Http;

namespace Sandbox.Tests;

public class InlineDispatchTests
{
    /// <summary>
    /// Called from a thread of its own (not the pool, no synchronization context), as a socket thread calls it: the
    /// poll runs on that thread, anything else on the pool.
    /// </summary>
    [Theory]
    [InlineData("GET", "/api/refresh", false)]
    [InlineData("GET", "/api/start", true)]
    [InlineData("GET", "/api/refresh/", true)]
    [InlineData("GET", "/api/refreshx", true)]
    [InlineData("HEAD", "/api/refresh", true)]
    [InlineData("POST", "/api/refresh", true)]
    [InlineData("POST", "/reset", true)]
    [InlineData("GET", "/bundles/slot_1.bundle", true)]
    public async Task Only_the_poll_is_answered_on_the_reading_thread(string method, string path, bool onPool)
    {
        var http = new DefaultHttpContext();
        http.Request.Method = method;
        http.Request.Path = path;
        var ran = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        Task? dispatched = null;
        var reader = new Thread(() => dispatched = InlineDispatch.InvokeAsync(http, _ =>
        {
            ran.SetResult(Thread.CurrentThread.IsThreadPoolThread);
            return Task.CompletedTask;
        }));
        reader.Start();
        reader.Join();

        Assert.Equal(onPool, await ran.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        await dispatched!;
    }
}

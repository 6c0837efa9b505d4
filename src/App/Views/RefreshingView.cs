using App.LobbyCore.Framework;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Engine.IoC;

namespace App.Views;

/// <summary>
/// Base of the main-layer screens that keep the lobby's data fresh while they exist (the lobby and the
/// game host): a refresh request every <see cref="AppStatics.REFRESH_TIME"/> seconds once
/// <see cref="StartRefreshing"/> ran; a pause cancels every delayed call of the screen, and 1 s after the
/// app resumes it refreshes at once and starts the cycle again.
/// </summary>
public abstract class RefreshingView : AbstractView
{
    [Inject] public GetDataRefreshSignal getDataRefreshSignal { get; set; } = null!;

    /// <summary>Arms the repeating refresh; called by the screen when it becomes ready.</summary>
    protected void StartRefreshing() => InvokeRepeating(nameof(requestRefresh), AppStatics.REFRESH_TIME, AppStatics.REFRESH_TIME);

    public void requestRefresh() => getDataRefreshSignal.Dispatch();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            CancelInvoke();
            return;
        }
        Invoke(nameof(resumeRefresh), 1f);
    }

    public void resumeRefresh()
    {
        requestRefresh();
        StartRefreshing();
    }
}

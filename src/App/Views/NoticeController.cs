using System.Numerics;
using App.LobbyCore.Framework;
using App.LobbyCore.Statics;
using Engine.Resources;
using Engine.Scene;
using Engine.Tweens;
using Engine.UI;

namespace App.Views;

/// <summary>One notice on screen.</summary>
public sealed class NoticeItem
{
    public int id;
    /// <summary>Frame-clock time at which the notice expires.</summary>
    public double time;
    public string? text;
    public GameObject? view;
}

/// <summary>
/// Toast notices stacked on the top layer: each lasts 5 s, shorter when newer ones arrive, and goes
/// at once when tapped. Lives on the scene object "Canvas".
/// </summary>
public sealed class NoticeController : Behaviour, INoticeService
{
    public const string NAME = "notice_";
    public const double LIFETIME = 5.0;
    public const double AGE_PREVIOUS = 0.7;
    public const double AGE_OLDER = 0.3;
    public const float SPACING = 55f;
    public const float MOVE_TIME = 0.5f;

    public UILayer? topLayer;
    public readonly Dictionary<int, NoticeItem> items = [];
    /// <summary>The ids on screen, newest first.</summary>
    public readonly List<int> indexes = [];
    public int id;

    protected override void Start()
    {
        topLayer = ApplicationManager.GetInstance().ViewManager?.GetLayerById(UILayerStatics.UI_LAYER_TOP);
    }

    /// <summary>Adds a notice with <paramref name="text"/> at the bottom of the stack and ages the older ones.</summary>
    /// <exception cref="InvalidOperationException">There is no top layer or no "Notice" layout.</exception>
    public void showNotice(string text)
    {
        topLayer ??= ApplicationManager.GetInstance().ViewManager?.GetLayerById(UILayerStatics.UI_LAYER_TOP)
            ?? throw new InvalidOperationException("no top layer for notices");
        var template = World.Resources.Load<GameObject>("Layouts/Notice")
            ?? throw new InvalidOperationException("layout resource 'Notice' not found");

        var item = new NoticeItem { id = id, text = text };
        items[id] = item;
        indexes.Insert(0, id);

        var view = World.Instantiate(template, topLayer.Transform);
        view.SetActive(true);
        view.Name = NAME + id;
        item.view = view;
        if (view.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.Value = text;
        var noticeId = id;
        view.GetComponentInChildren<Button>(includeInactive: true)?.OnClick.AddListener(() => remove(noticeId));

        var now = World.Clock.Time;
        item.time = now + LIFETIME;
        id++;
        view.Transform.LocalPosition = Vector3.Zero;

        for (int place = 1; place < indexes.Count; place++)
        {
            var older = items[indexes[place]];
            if (place == 1) older.time = now + AGE_PREVIOUS;
            else older.time -= AGE_OLDER;
        }
        redrawItems();
    }

    /// <summary>Moves every notice to its place: the newest at 0, each older one 55 units higher.</summary>
    public void redrawItems()
    {
        for (int k = 0; k < indexes.Count; k++)
        {
            if (items[indexes[k]].view is not { IsDestroyRequested: false } view) continue;
            view.Transform.TweenLocalMove(new Vector3(0, SPACING * k, 0), MOVE_TIME, snapping: true);
        }
    }

    /// <summary>Removes the notice <paramref name="noticeId"/> and re-lays the rest.</summary>
    public void remove(int noticeId)
    {
        if (!items.Remove(noticeId, out var item)) return;
        indexes.Remove(noticeId);
        if (item.view is { IsDestroyRequested: false } view)
        {
            view.GetComponentInChildren<Button>(includeInactive: true)?.OnClick.RemoveAllListeners();
            World.Destroy(view);
        }
        redrawItems();
    }

    protected override void Update()
    {
        var now = World.Clock.Time;
        foreach (var noticeId in indexes)
        {
            if (items[noticeId].time < now)
            {
                remove(noticeId);
                return;
            }
        }
    }
}

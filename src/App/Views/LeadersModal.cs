using System.Numerics;
using App.LobbyCore.Service;
using App.LobbyCore.Service.Records;
using App.LobbyCore.Signals;
using App.LobbyCore.Statics;
using Engine.IoC;
using Engine.Resources;
using Engine.Scene;
using Engine.UI;

namespace App.Views;

/// <summary>
/// The last winnings dialog: one row per winner (name, amount with its currency sign) in two columns
/// from the top down. The rows that fit show at once; the rest scroll into view by dragging the list
/// or with the arrow buttons, one line of two winners at a time.
/// </summary>
public class LeadersModal : DialogView, IDragHandler
{
    public const string ROW_LAYOUT = "Layouts/LeaderItem";

    /// <summary>Column positions and the height of one line of two rows.</summary>
    public const float LEFT_X = -190, RIGHT_X = 190, TOP_Y = 110, LINE_HEIGHT = 65;

    /// <summary>Lines of two rows the list area shows at once.</summary>
    public const int VISIBLE_LINES = 4;

    [Inject] public ILobbyService lobbyService { get; set; } = null!;

    public List<LeaderItem> leaderItems = [];

    private RectTransform? _content;
    private Vector2 _contentBase;
    private float _scroll;

    /// <summary>How far the list is scrolled up, in reference units (0 shows the first line at the top).</summary>
    public float Scroll => _scroll;

    /// <summary>The furthest the list can scroll: the lines beyond the visible ones.</summary>
    public float MaxScroll => Math.Max(0, (leaderItems.Count + 1) / 2 - VISIBLE_LINES) * LINE_HEIGHT;

    /// <summary>Where row <paramref name="k"/> sits in the list: two columns, top down.</summary>
    public static Vector2 RowPosition(int k) => new(k % 2 == 0 ? LEFT_X : RIGHT_X, TOP_Y - LINE_HEIGHT * (k / 2));

    public override void OnReady()
    {
        Subscriptions.Listen(lobbyService.dataLeadersSignal, onGetWinnings);
        _content = ViewParts.Find(GameObject, "Rows/Content")?.GetComponent<RectTransform>();
        _contentBase = _content?.AnchoredPosition ?? Vector2.Zero;
        Wire("btnUp", () => ScrollBy(-LINE_HEIGHT));
        Wire("btnDown", () => ScrollBy(LINE_HEIGHT));
        UpdateArrows();
    }

    public override void SetLang() => SetText("txtCaption", LangStatics.getString("LastWinnings.captionText"));

    /// <summary>Builds the rows of a winnings answer (nothing without one).</summary>
    public void onGetWinnings(WinningsLDO? answer)
    {
        World.Log.Info("LeadersModal.onGetWinnings()");
        if (answer is null) return;
        foreach (var old in leaderItems) if (!old.IsDestroyRequested) World.Destroy(old.GameObject);
        leaderItems = [];
        var template = World.Resources.Load<GameObject>(ROW_LAYOUT);
        var parent = _content?.Transform ?? Transform;
        var winners = answer.winnings ?? [];
        for (int k = 0; k < winners.Count; k++)
        {
            var w = winners[k];
            var row = template is null ? new GameObject(World, "LeaderItem") : World.Instantiate(template, parent);
            row.Name = "LeaderItem" + k;
            if (template is null) row.Transform.SetParent(parent);
            var item = row.GetComponent<LeaderItem>() ?? row.AddComponent<LeaderItem>();
            leaderItems.Add(item);
            item.Name = w.user ?? "";
            item.Value = (w.currency == "RUB" ? "Р " : "$") + (w.amount ?? "");
            var p = RowPosition(k);
            row.Transform.LocalPosition = new Vector3(p.X, p.Y, 0);
            row.Transform.LocalScale = Vector3.One;
        }
        _scroll = 0;
        ApplyScroll();
    }

    public void ScrollBy(float delta)
    {
        _scroll = Math.Clamp(_scroll + delta, 0, MaxScroll);
        ApplyScroll();
    }

    public void OnDrag(PointerEventData eventData)
    {
        _scroll = Math.Clamp(_scroll + eventData.Delta.Y, 0, MaxScroll);
        ApplyScroll();
    }

    private void ApplyScroll()
    {
        if (_content is not null) _content.AnchoredPosition = _contentBase + new Vector2(0, _scroll);
        UpdateArrows();
    }

    private void UpdateArrows()
    {
        if (FindButton("btnUp") is { } up) up.Interactable = _scroll > 0;
        if (FindButton("btnDown") is { } down) down.Interactable = _scroll < MaxScroll;
        var scrolls = MaxScroll > 0;
        ViewParts.Find(GameObject, "btnUp")?.SetActive(scrolls);
        ViewParts.Find(GameObject, "btnDown")?.SetActive(scrolls);
    }
}

/// <summary>One winner's row: the texts "Name" and "Value", shown once the row has started.</summary>
public class LeaderItem : Behaviour
{
    public Text? nameText;
    public Text? valueText;
    private string _name = "";
    private string value = "";

    public new string Name
    {
        get => _name;
        set { _name = value ?? ""; if (nameText is not null) nameText.Value = _name; }
    }

    public string Value
    {
        get => value;
        set { this.value = value ?? ""; if (valueText is not null) valueText.Value = this.value; }
    }

    protected override void Start()
    {
        nameText = ViewParts.FindText(GameObject, "Name");
        valueText = ViewParts.FindText(GameObject, "Value");
        Name = _name;
        Value = value;
    }
}

/// <summary>Sends the winnings request as soon as the dialog is registered, then wires its close button.</summary>
public class LeadersModalMediator : PanelMediator<LeadersModal>
{
    [Inject] public GetDataLeadersSignal getDataLeadersSignal { get; set; } = null!;

    protected override void OnRegister()
    {
        getDataLeadersSignal.Dispatch();
        base.OnRegister();
    }
}

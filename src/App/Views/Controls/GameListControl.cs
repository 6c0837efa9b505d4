using System.Numerics;
using App.LobbyCore.Model;
using Catalogue;
using Engine.Rendering;
using Engine.Resources;
using Engine.Scene;
using Engine.UI;

namespace App.Views.Controls;

/// <summary>
/// The lobby's paged list of game buttons: one clone of the item layout per entry, a fixed number
/// of items side by side on each page "Page_N", the pages edge to edge under the scroll panel's
/// "Content" and turned by a <see cref="PagedScrollView"/> with the paging panel's "btnPrev" and
/// "btnNext". The page shown last is kept in the preferences, so the list reopens on it.
/// </summary>
public sealed class GameListControl
{
    public const string ICON_FOLDER = "SlotIcons/";

    private readonly List<SlotDescData>? data;
    private readonly Transform pagesContainer;
    private readonly GameObject buttonsPanel;
    private readonly List<GameObject> pages = [];
    private readonly List<GameObject> itemsGO = [];
    private readonly PagedScrollView pageScroller;
    private int _index;

    /// <param name="data">The entries, in display order (kept by reference).</param>
    /// <param name="itemResource">Layout resource of one item (an Image and a Button), cloned per entry.</param>
    /// <param name="scrollPanel">The scroll panel; it must have a child "Content".</param>
    /// <param name="buttonsPanel">The paging panel with "btnPrev" and "btnNext".</param>
    /// <param name="itemsCount">Items per page, at least 1.</param>
    /// <param name="bounds">Width and height are the size of one page.</param>
    public GameListControl(List<SlotDescData>? data, string itemResource, GameObject scrollPanel, GameObject buttonsPanel, int itemsCount, Rect bounds)
    {
        ArgumentNullException.ThrowIfNull(scrollPanel);
        ArgumentNullException.ThrowIfNull(buttonsPanel);
        ArgumentOutOfRangeException.ThrowIfLessThan(itemsCount, 1);
        this.data = data;
        var world = scrollPanel.World;
        pagesContainer = scrollPanel.Transform.Find("Content")
            ?? throw new InvalidOperationException($"scroll panel '{scrollPanel.Name}' has no child 'Content'");
        this.buttonsPanel = buttonsPanel;

        var w = bounds.Width;
        var h = bounds.Height;
        var s = w / itemsCount;
        var template = world.Resources.Load<GameObject>("Layouts/" + itemResource)
            ?? throw new InvalidOperationException($"layout resource '{itemResource}' not found");
        int p = 0, k = 0;
        foreach (var entry in data ?? [])
        {
            if (p >= pages.Count) pages.Add(NewPage(world, pagesContainer, p, w, h));
            var item = world.Instantiate(template, pages[p].Transform);
            itemsGO.Add(item);
            item.Transform.LocalPosition = new Vector3(s * (k + 0.5f) - w / 2, 0, 0);
            item.Transform.LocalScale = new Vector3(2, 2, 2);
            if (item.GetComponent<Image>() is { } image)
                image.Sprite = string.IsNullOrEmpty(entry.name) ? null : world.Resources.Load<Sprite>(ICON_FOLDER + entry.name);
            if (++k == itemsCount)
            {
                p++;
                k = 0;
            }
        }

        var count = pages.Count;
        var content = pagesContainer as RectTransform ?? pagesContainer.GameObject.AddComponent<RectTransform>();
        content.Size = new Vector2(w * count, h);
        for (int c = 0; c < count; c++)
            pages[c].Transform.LocalPosition = new Vector3(w * (c + 0.5f) - w * count / 2, 0, 0);

        pageScroller = scrollPanel.GetComponent<PagedScrollView>() ?? scrollPanel.AddComponent<PagedScrollView>();
        pageScroller.PreviousButton = ViewParts.Find(buttonsPanel, "btnPrev")?.GetComponent<Button>();
        pageScroller.NextButton = ViewParts.Find(buttonsPanel, "btnNext")?.GetComponent<Button>();
        pageScroller.AutoLayout = true;
        pageScroller.Horizontal = true;
        pageScroller.StartPage = LobbyModel.GetInstance().prefsData.Page;
        pageScroller.OnPageChanged.AddListener(OnPageChanged);
        _index = 0;
    }

    private static GameObject NewPage(World world, Transform container, int index, float w, float h)
    {
        var page = new GameObject(world, "Page_" + index);
        var rect = page.AddComponent<RectTransform>();
        page.Transform.SetParent(container);
        rect.Size = new Vector2(w, h);
        page.Transform.LocalScale = Vector3.One;
        return page;
    }

    /// <summary>The number of entries; 0 without data.</summary>
    public int Count => data?.Count ?? 0;

    public SlotDescData GetDataByIndex(int index) => data![index];

    public GameObject GetButtonGOByIndex(int index) => itemsGO[index];

    /// <summary>A stored value nothing else reads.</summary>
    public int Index { get => _index; set => _index = value; }

    public IReadOnlyList<GameObject> Pages => pages;
    public Transform PagesContainer => pagesContainer;
    public GameObject ButtonsPanel => buttonsPanel;
    public PagedScrollView PageScroller => pageScroller;

    private static void OnPageChanged(int page) => LobbyModel.GetInstance().prefsData.Page = page;
}

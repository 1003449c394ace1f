using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;

namespace Lumaquill.Library;

/// <summary>
/// The virtualised card grid of every stencil list: cards exist only for the rows in and next to the viewport, idle
/// cards wait in a pool per item type, and each item's preview is loaded once and kept by identifier while the item
/// stays listed.
/// </summary>
public sealed class GalleryLoader : Behaviour
{
    public const string MissingReferencesMessage = "GalleryLoader: Missing required references, disabling component.";
    public const string FailedImageMessage = "Failed to load image for item ";
    public const float BottomThreshold = 0.01f;

    // Scene references.
    public RectTransform? contentRect;
    public ScrollRect? scrollView;
    public GridLayoutGroup? gridLayoutGroup;
    public List<LibraryCardTemplate> cardTemplates = new();

    [NotCloned] private List<ILibraryItem> allItemsData = new();
    [NotCloned] private readonly Dictionary<LibraryItemType, GameObject> templatesByType = new();
    [NotCloned] private readonly Dictionary<LibraryItemType, Queue<ILibraryCard>> pooledItemCardsByType = new();
    [NotCloned] private readonly Dictionary<string, ILibraryCard> activeItemCards = new(StringComparer.Ordinal);
    [NotCloned] private readonly Dictionary<ILibraryCard, Task> loadingTasks = new(ReferenceEqualityComparer.Instance);
    [NotCloned] private readonly Dictionary<string, Sprite> previewSpritesById = new(StringComparer.Ordinal);
    [NotCloned] private readonly Dictionary<ILibraryCard, int> cardLoadVersions = new(ReferenceEqualityComparer.Instance);
    [NotCloned] private readonly HashSet<string> loadedItemIds = new(StringComparer.Ordinal);
    [NotCloned] private readonly HashSet<string> visibleIds = new(StringComparer.Ordinal);
    [NotCloned] private readonly List<string> idScratch = new();
    [NotCloned] private int nextCardLoadVersion;
    [NotCloned] private Vector2 cellSize, spacing;
    [NotCloned] private RectOffset padding;
    [NotCloned] private TextAnchor childAlignment;
    [NotCloned] private int columnCount = 1;
    [NotCloned] private bool fixedColumns;
    [NotCloned] private int minVisibleIndex = -1, maxVisibleIndex = -1;
    [NotCloned] private Vector2 startOffset;
    [NotCloned] private bool hasFiredScrolledToBottom;
    [NotCloned] private bool isInitialized;
    [NotCloned] private bool listening;

    /// <summary>Raised once each time the user arrives at the bottom of the list.</summary>
    public event Action? OnScrolledToBottom;

    public bool IsInitialized => isInitialized;
    public int ColumnCount => columnCount;
    public int MinVisibleIndex => minVisibleIndex;
    public int MaxVisibleIndex => maxVisibleIndex;
    public Vector2 StartOffset => startOffset;
    public IReadOnlyList<ILibraryItem> Items => allItemsData;

    /// <summary>Cards now showing an item, by item identifier.</summary>
    public IReadOnlyDictionary<string, ILibraryCard> ActiveCards => activeItemCards;

    /// <summary>The cached preview of an identifier, or none.</summary>
    public Sprite? CachedPreview(string id) => previewSpritesById.TryGetValue(id, out var s) && s.IsAlive() ? s : null;

    public int CachedPreviewCount => previewSpritesById.Count;

    /// <summary>Idle cards of one type.</summary>
    public int PooledCount(LibraryItemType type) => pooledItemCardsByType.TryGetValue(type, out var q) ? q.Count : 0;

    /// <summary>Preview loads still running.</summary>
    public int LoadingCount => loadingTasks.Count;

    protected override void Awake() => Initialize();

    protected override void OnEnable()
    {
        if (!isInitialized || !scrollView.IsAlive()) return;
        if (!listening)
        {
            scrollView!.OnValueChanged.AddListener(OnScrollChanged);
            listening = true;
        }
        UpdateVisibleItems();
    }

    protected override void OnDisable()
    {
        if (listening && scrollView.IsAlive()) scrollView!.OnValueChanged.RemoveListener(OnScrollChanged);
        listening = false;
    }

    protected override void OnDestroy()
    {
        foreach (var sprite in previewSpritesById.Values) DestroyImage(sprite);
        previewSpritesById.Clear();
    }

    private void Initialize()
    {
        if (isInitialized) return;
        if (!gridLayoutGroup.IsAlive() && contentRect.IsAlive()) gridLayoutGroup = contentRect!.GameObject.GetComponent<GridLayoutGroup>();
        if (!scrollView.IsAlive()) scrollView = GameObject.GetComponentInParent<ScrollRect>(includeInactive: true);
        if (!contentRect.IsAlive() || cardTemplates is not { Count: > 0 } || !gridLayoutGroup.IsAlive())
        {
            EngineLog.Error(MissingReferencesMessage);
            Enabled = false;
            return;
        }

        foreach (var entry in cardTemplates)
        {
            if (entry?.template is null) continue;
            if (!templatesByType.TryAdd(entry.itemType, entry.template))
                throw new InvalidOperationException($"GalleryLoader: two card templates for item type {entry.itemType}.");
            pooledItemCardsByType[entry.itemType] = new Queue<ILibraryCard>();
        }

        var grid = gridLayoutGroup!;
        cellSize = grid.CellSize;
        spacing = grid.Spacing;
        padding = grid.Padding;
        childAlignment = grid.ChildAlignment;
        fixedColumns = grid.ConstraintMode == GridLayoutGroup.Constraint.FixedColumnCount;
        columnCount = fixedColumns ? grid.ConstraintCount : ColumnsThatFit();
        // The grid places every card itself from its index.
        grid.Enabled = false;
        isInitialized = true;
    }

    private int ColumnsThatFit()
    {
        float width = GameObject.RectTransform?.Rect.Width ?? 0f;
        return Math.Max(1, (int)MathF.Floor((width - padding.Left - padding.Right + spacing.X) / (cellSize.X + spacing.X)));
    }

    /// <summary>Replaces the list and lays it out; completes once the first visible cards exist (their images follow).</summary>
    public async Task LoadItems(IEnumerable<ILibraryItem> libraryItems)
    {
        Initialize();
        if (!isInitialized) return;
        allItemsData = new List<ILibraryItem>(libraryItems);
        RebuildLoadedIds();
        // A view shown in a narrower host (the pumpkin's artwork window) lays out as many columns as fit there.
        if (!fixedColumns && ColumnsThatFit() is int fit && fit != columnCount)
        {
            columnCount = fit;
            idScratch.Clear();
            idScratch.AddRange(activeItemCards.Keys);
            foreach (var id in idScratch) ReturnCard(id);
            minVisibleIndex = -1;
            maxVisibleIndex = -1;
        }

        idScratch.Clear();
        foreach (var id in activeItemCards.Keys)
            if (!loadedItemIds.Contains(id)) idScratch.Add(id);
        foreach (var id in idScratch) ReturnCard(id);
        idScratch.Clear();
        foreach (var id in previewSpritesById.Keys)
            if (!loadedItemIds.Contains(id)) idScratch.Add(id);
        foreach (var id in idScratch) RemoveCachedImage(id);

        int count = allItemsData.Count;
        int rows = (count + columnCount - 1) / columnCount;
        float height = cellSize.Y * rows + spacing.Y * Math.Max(rows - 1, 0) + padding.Top + padding.Bottom;
        if (scrollView.IsAlive()) contentRect!.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);

        int n = Math.Min(count, columnCount);
        float width = cellSize.X * n + spacing.X * Math.Max(n - 1, 0);
        startOffset = ComputeStartOffset(width, height);

        await EngineTask.NextFrame();
        if (!this.IsAlive()) return;
        UpdateVisibleItems();
    }

    /// <summary>Every card back to its pool, the list and the image cache emptied, the content reset to the top.</summary>
    public void ClearStencilCards()
    {
        idScratch.Clear();
        idScratch.AddRange(activeItemCards.Keys);
        foreach (var id in idScratch) ReturnCard(id);
        allItemsData = new List<ILibraryItem>();
        loadedItemIds.Clear();
        foreach (var sprite in previewSpritesById.Values) DestroyImage(sprite);
        previewSpritesById.Clear();
        if (contentRect.IsAlive())
        {
            contentRect!.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 0f);
            contentRect.AnchoredPosition = Vector2.Zero;
        }
        minVisibleIndex = -1;
        maxVisibleIndex = -1;
    }

    /// <summary>Drops the listed identifiers with their cards and images; the content keeps its height.</summary>
    public void DeleteSpecifiedStencilCards(IEnumerable<string> idsToDelete)
    {
        var doomed = new HashSet<string>(idsToDelete, StringComparer.Ordinal);
        allItemsData.RemoveAll(item => doomed.Contains(item.GetId() ?? string.Empty));
        RebuildLoadedIds();
        foreach (var id in doomed) RemoveCachedImage(id);
        // The items after a deleted one moved up: every shown card is laid out again from its new index (cached
        // images show again at once).
        idScratch.Clear();
        idScratch.AddRange(activeItemCards.Keys);
        foreach (var id in idScratch) ReturnCard(id);
        minVisibleIndex = -1;
        maxVisibleIndex = -1;
        UpdateVisibleItems();
    }

    private void RebuildLoadedIds()
    {
        loadedItemIds.Clear();
        foreach (var item in allItemsData)
        {
            string? id = item.GetId();
            if (!string.IsNullOrEmpty(id)) loadedItemIds.Add(id);
        }
    }

    private Vector2 ComputeStartOffset(float width, float height)
    {
        if (!gridLayoutGroup.IsAlive() || !contentRect.IsAlive()) return Vector2.Zero;
        var content = contentRect!.Rect;
        int column = (int)childAlignment % 3, row = (int)childAlignment / 3;
        float x = padding.Left + (content.Width - padding.Left - padding.Right - width) * column * 0.5f;
        float spare = content.Height - padding.Top - padding.Bottom - height;
        float y = -padding.Top - spare * row * 0.5f;
        return new Vector2(x, y);
    }

    /// <summary>Shows cards for the visible rows (one above, the first item of the row below) and pools the rest.</summary>
    public void UpdateVisibleItems()
    {
        int count = allItemsData.Count;
        if (count == 0) return;
        int first, last;
        if (scrollView.IsAlive())
        {
            float s = contentRect!.AnchoredPosition.Y;
            float view = scrollView!.ViewportHeight;
            float r = cellSize.Y + spacing.Y;
            if (r <= 0f) r = 1f;
            first = Math.Max(0, columnCount * ((int)MathF.Floor(s / r) - 1));
            last = (int)Math.Min((long)columnCount * (long)MathF.Ceiling((s + view) / r), count - 1);
        }
        else
        {
            first = 0;
            last = count - 1;
        }
        if (first == minVisibleIndex && last == maxVisibleIndex) return;
        minVisibleIndex = first;
        maxVisibleIndex = last;

        visibleIds.Clear();
        for (int i = first; i <= last; i++)
        {
            string? id = allItemsData[i].GetId();
            if (id is not null) visibleIds.Add(id);
        }
        idScratch.Clear();
        foreach (var id in activeItemCards.Keys)
            if (!visibleIds.Contains(id)) idScratch.Add(id);
        foreach (var id in idScratch) ReturnCard(id);

        for (int i = first; i <= last; i++)
        {
            var item = allItemsData[i];
            if (!activeItemCards.ContainsKey(item.GetId() ?? string.Empty)) ActivateCard(item, i);
        }
    }

    private void ActivateCard(ILibraryItem item, int index)
    {
        var card = TakeCard(item.ItemType);
        if (card is null) return;
        string id = item.GetId() ?? string.Empty;
        var component = (Component)card;
        component.GameObject.SetActive(true);
        activeItemCards[id] = card;

        int column = index % columnCount, row = index / columnCount;
        component.GameObject.RectTransform!.AnchoredPosition = new Vector2(
            startOffset.X + (cellSize.X + spacing.X) * column,
            startOffset.Y - (cellSize.Y + spacing.Y) * row);

        int version = ++nextCardLoadVersion;
        cardLoadVersions[card] = version;
        var load = LoadCard(card, item, version);
        if (!load.IsCompleted) loadingTasks[card] = load;
    }

    private ILibraryCard? TakeCard(LibraryItemType type)
    {
        if (pooledItemCardsByType.TryGetValue(type, out var pool) && pool.Count > 0) return pool.Dequeue();
        if (!templatesByType.TryGetValue(type, out var template) || !template.IsAlive()) return null;
        var copy = GameObject.Instantiate(template, contentRect, worldPositionStays: false);
        if (copy.GetComponent<ILibraryCard>() is not { } card)
        {
            EngineLog.Error("GalleryLoader: the card template for item type " + type + " has no card component.");
            DestroyImmediate(copy);
            return null;
        }
        var rt = copy.RectTransform!;
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = cellSize;
        return card;
    }

    private bool IsCurrent(ILibraryCard card, string id, int version) =>
        cardLoadVersions.TryGetValue(card, out int current) && current == version
        && activeItemCards.TryGetValue(id, out var shown) && ReferenceEquals(shown, card);

    private async Task LoadCard(ILibraryCard card, ILibraryItem item, int version)
    {
        string id = item.GetId() ?? string.Empty;
        var scene = SceneController.Instance;
        try
        {
            if (!IsCurrent(card, id, version)) return;
            card.InitiateCard(item, null, scene);
            if (CachedPreview(id) is { } cached)
            {
                card.InitiateCard(item, cached, scene);
                return;
            }
            var sprite = await item.LoadImage(scene!);
            if (!this.IsAlive()) return;
            if (!sprite.IsAlive())
            {
                EngineLog.Error(FailedImageMessage + id);
                if (IsCurrent(card, id, version)) ReturnCard(id);
                return;
            }
            OfferImage(id, sprite);
            if (IsCurrent(card, id, version)) card.InitiateCard(item, CachedPreview(id) ?? sprite, scene);
        }
        catch (Exception ex)
        {
            EngineLog.Error(FailedImageMessage + id + ": " + ex.Message);
            if (this.IsAlive() && IsCurrent(card, id, version)) ReturnCard(id);
        }
        finally
        {
            if (cardLoadVersions.TryGetValue(card, out int current) && current == version) loadingTasks.Remove(card);
        }
    }

    private void ReturnCard(string id)
    {
        if (!activeItemCards.Remove(id, out var card)) return;
        var component = (Component)card;
        if (component.IsAlive()) component.GameObject.SetActive(false);
        if (pooledItemCardsByType.TryGetValue(card.ItemType, out var pool)) pool.Enqueue(card);
        cardLoadVersions.Remove(card);
        loadingTasks.Remove(card);
    }

    private void OfferImage(string id, Sprite sprite)
    {
        if (string.IsNullOrEmpty(id) || !sprite.IsAlive() || IsPlaceholder(sprite)) return;
        if (!loadedItemIds.Contains(id))
        {
            DestroyImage(sprite);
            return;
        }
        if (previewSpritesById.TryGetValue(id, out var held) && held.IsAlive())
        {
            if (!ReferenceEquals(held, sprite)) DestroyImage(sprite);
            return;
        }
        previewSpritesById[id] = sprite;
    }

    private void RemoveCachedImage(string id)
    {
        if (previewSpritesById.Remove(id, out var sprite)) DestroyImage(sprite);
    }

    private static bool IsPlaceholder(Sprite sprite) => SceneController.Instance?.IsDefaultPreviewSprite(sprite) ?? false;

    private static void DestroyImage(Sprite? sprite)
    {
        if (!sprite.IsAlive() || IsPlaceholder(sprite!)) return;
        var texture = sprite!.Texture;
        Destroy(sprite);
        if (texture.IsAlive()) Destroy(texture);
    }

    private void OnScrollChanged(Vector2 position)
    {
        UpdateVisibleItems();
        if (position.Y <= BottomThreshold)
        {
            if (hasFiredScrolledToBottom) return;
            hasFiredScrolledToBottom = true;
            OnScrolledToBottom?.Invoke();
        }
        else
        {
            hasFiredScrolledToBottom = false;
        }
    }
}

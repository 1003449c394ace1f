using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Library.Grid;

/// <summary>A card that remembers what it was last told to show.</summary>
internal sealed class TestCard : Behaviour, ILibraryCard
{
    /// <summary>
    /// Set on each template by the rig. Tests read it from shown cards to tell which template a
    /// card was made from.
    /// </summary>
    public LibraryItemType type;

    public ILibraryItem? Item { get; private set; }
    public Sprite? Sprite { get; private set; }
    public int Initiations { get; private set; }

    public LibraryItemType ItemType => type;

    public string GetId() => Item?.GetId() ?? string.Empty;

    /// <summary>
    /// Each call replaces both item and sprite, so a null sprite clears the image left from the
    /// card's previous use.
    /// </summary>
    public void InitiateCard(ILibraryItem item, Sprite? sprite, SceneController? sceneController)
    {
        Item = item;
        Sprite = sprite;
        Initiations++;
    }
}

/// <summary>An item whose preview the test hands out when it likes (or at once, when <see cref="Immediate"/>).</summary>
internal sealed class TestItem(string id, LibraryItemType type = LibraryItemType.Stencil) : ILibraryItem
{
    private readonly List<TaskCompletionSource<Sprite>> _pending = new();

    public bool Immediate { get; init; }
    public int Loads { get; private set; }
    public LibraryItemType ItemType => type;
    public long creationTimestamp { get; set; }

    public string GetId() => id;

    public string GetName() => id;

    public Task<Sprite> LoadImage(IStencilPreviewLoader sceneController)
    {
        // Counted before the immediate answer too, so a count of 1 shows that later displays came
        // from the grid's cache.
        Loads++;
        if (Immediate) return Task.FromResult(GridRig.MakeSprite());
        // Without the option for asynchronous continuations, finishing the load can run the
        // waiting code inside the call that sets the result.
        var tcs = new TaskCompletionSource<Sprite>(TaskCreationOptions.None);
        _pending.Add(tcs);
        return tcs.Task;
    }

    /// <summary>
    /// Finished loads stay in the list, so waiting ones are told apart by their task's state.
    /// </summary>
    public int PendingCount => _pending.Count(p => !p.Task.IsCompleted);

    /// <summary>Finishes the oldest waiting load with a new sprite (or none), answering it.</summary>
    public Sprite? Finish(bool withImage = true)
    {
        // The oldest open load comes first in the list. If none is open, First throws, which shows
        // a test that expected a load the grid never asked for.
        var tcs = _pending.First(p => !p.Task.IsCompleted);
        var sprite = withImage ? GridRig.MakeSprite() : null;
        tcs.SetResult(sprite!);
        return sprite;
    }

    public void Fail(string message) => _pending.First(p => !p.Task.IsCompleted).SetException(new InvalidOperationException(message));
}

/// <summary>A 1000 × 600 scroll view with a grid of 200 × 150 cells (spacing 10, padding 5) and a test card template.</summary>
internal sealed class GridRig : IDisposable
{
    public const float CellHeight = 150f, Spacing = 10f, Pad = 5f;

    public GridRig(int? fixedColumns = null, float width = 1000f, bool withScrollView = true, bool withTemplates = true,
        TextAnchor alignment = TextAnchor.UpperLeft)
    {
        Host = new TestHost();
        var canvasObject = GameObject.CreateUI("Canvas");
        // Inactive until everything is wired: otherwise the grid would start before its content
        // and templates are assigned.
        canvasObject.SetActive(false);
        canvasObject.RectTransform!.SizeDelta = new Vector2(width, 600f);
        canvasObject.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;

        var scrollObject = GameObject.CreateUI("Scroll View", canvasObject.Transform);
        scrollObject.RectTransform!.Stretch();
        Content = GameObject.CreateUI("Content", scrollObject.Transform).RectTransform!;
        // Anchored along the viewport's top edge with the pivot at the top left. The width follows
        // the viewport, the height starts at 0, and a positive Y moves the content up, which is
        // how ScrollTo scrolls down.
        Content.AnchorMin = new Vector2(0f, 1f);
        Content.AnchorMax = new Vector2(1f, 1f);
        Content.Pivot = new Vector2(0f, 1f);
        Content.SizeDelta = Vector2.Zero;
        Layout = Content.GameObject.AddComponent<GridLayoutGroup>();
        Layout.CellSize = new Vector2(200f, CellHeight);
        Layout.Spacing = new Vector2(Spacing, Spacing);
        Layout.Padding = new RectOffset(5, 5, 5, 5);
        Layout.ChildAlignment = alignment;
        if (fixedColumns is { } columns)
        {
            Layout.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
            Layout.ConstraintCount = columns;
        }
        if (withScrollView)
        {
            Scroll = scrollObject.AddComponent<ScrollRect>();
            Scroll.Content = Content;
            Scroll.Horizontal = false;
            // Without inertia the content stays where a test puts it, instead of drifting on
            // through later steps.
            Scroll.Inertia = false;
        }

        // The templates stay outside the content, so its child count covers only what the grid
        // adds.
        Template = GameObject.CreateUI("Card Template", Host.Runtime.TemplateScene);
        Template.AddComponent<TestCard>().type = LibraryItemType.Stencil;
        LocalTemplate = GameObject.CreateUI("Local Card Template", Host.Runtime.TemplateScene);
        LocalTemplate.AddComponent<TestCard>().type = LibraryItemType.LocalStencil;

        Grid = scrollObject.AddComponent<GalleryLoader>();
        Grid.contentRect = Content;
        // Left without templates, the grid takes its missing-references path when the canvas is
        // activated.
        if (withTemplates)
        {
            Grid.cardTemplates.Add(new LibraryCardTemplate { itemType = LibraryItemType.Stencil, template = Template });
            Grid.cardTemplates.Add(new LibraryCardTemplate { itemType = LibraryItemType.LocalStencil, template = LocalTemplate });
        }
        canvasObject.SetActive(true);
        // The first step lets the grid finish starting up before a test loads items.
        Host.Step();
    }

    public TestHost Host { get; }
    public RectTransform Content { get; }
    public GridLayoutGroup Layout { get; }
    public ScrollRect? Scroll { get; }
    public GameObject Template { get; }
    public GameObject LocalTemplate { get; }
    public GalleryLoader Grid { get; }

    public static List<TestItem> Items(int count, string prefix = "item-", bool immediate = false) =>
        Enumerable.Range(0, count).Select(i => new TestItem(prefix + i) { Immediate = immediate }).ToList();

    /// <summary>
    /// Waits for the list to be taken over, not for the images; loads of items that are not
    /// immediate are still open afterwards.
    /// </summary>
    public void Load(IEnumerable<ILibraryItem> items) => Host.Await(Grid.LoadItems(items));

    /// <summary>The shown card of an identifier, or none.</summary>
    public TestCard? Card(string id) => Grid.ActiveCards.TryGetValue(id, out var c) ? (TestCard)c : null;

    public IEnumerable<TestCard> Shown => Grid.ActiveCards.Values.Cast<TestCard>();

    /// <summary>Moves the content to <paramref name="y"/> units below the top and lets the grid react.</summary>
    public void ScrollTo(float y)
    {
        // Only Y changes, and the value is not limited to the content height, so callers choose a
        // sensible offset.
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, y);
        Host.Step();
    }

    /// <summary>
    /// Each call makes a new texture and sprite, so tests can compare images by reference and see
    /// exactly which one was destroyed.
    /// </summary>
    public static Sprite MakeSprite()
    {
        var texture = new Texture2D(4, 4);
        texture.Apply();
        return Sprite.Create(texture);
    }

    public void Dispose() => Host.Dispose();
}

/*
 * Drives the gallery grid through 2000 random steps of scrolling, list changes, deletions, clears
 * and image loads that end late, and checks the shown cards after each step. TrackedItem leaves
 * its loads open until the test ends one of them, and remembers which item each sprite was made
 * for. That record lets the check spot an image shown on the wrong card. At the end the remaining
 * loads are finished and the list is cleared, and the live texture count must be back at its
 * starting value.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;

namespace Lumaquill.Tests.Library.Grid;

public class GalleryLoaderRandomTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(20261226)]
    public void Random_scrolling_replacing_and_late_loads_never_show_a_wrong_or_destroyed_image(int seed)
    {
        // The seed fixes the whole sequence of draws, so a failing run can be repeated.
        var random = new Random(seed);
        using var rig = new GridRig();
        long texturesAtStart = rig.Host.Runtime.LiveTextureCount;
        // The items live for the whole run and come back in later lists, so a load begun under one
        // list can end under another.
        var pool = Enumerable.Range(0, 300).Select(i => new TrackedItem("id-" + i)).ToList();

        for (int step = 0; step < 2000; step++)
        {
            switch (random.Next(10))
            {
                case 0 or 1 or 2:
                    // Content shorter than the 600 unit viewport would give a negative range, so
                    // the scroll range stops at 0.
                    rig.ScrollTo(random.NextSingle() * MathF.Max(0f, rig.Content.Rect.Height - 600f));
                    break;
                case 3:
                {
                    // Each item passes with a chance of two in three, in pool order, and Take then
                    // cuts the list to between 0 and 249 items.
                    var list = pool.Where(_ => random.Next(3) > 0).Take(random.Next(0, 250)).Cast<ILibraryItem>().ToList();
                    var load = rig.Grid.LoadItems(list);
                    rig.Host.Step();
                    // One step completes the list load even with image loads still open: LoadItems
                    // does not wait for them.
                    Assert.True(load.IsCompleted);
                    break;
                }
                case 4 when rig.Grid.Items.Count > 0:
                    // The same item may be drawn more than once, so the deletion also meets
                    // duplicate identifiers. ToList finishes reading Items before the grid begins
                    // to change it.
                    rig.Grid.DeleteSpecifiedStencilCards(
                        Enumerable.Range(0, random.Next(1, 5)).Select(_ => rig.Grid.Items[random.Next(rig.Grid.Items.Count)].GetId()).ToList());
                    break;
                // A clear needs a 5 and then one chance in eight, about one step in 80. When the
                // guard fails, the step goes to the default case and ends a load instead.
                case 5 when random.Next(8) == 0:
                    rig.Grid.ClearStencilCards();
                    break;
                default:
                    // The search covers the whole pool, not just the current list, so loads of
                    // items already scrolled away, replaced or deleted end here too.
                    var waiting = pool.Where(p => p.PendingCount > 0).ToList();
                    if (waiting.Count > 0) waiting[random.Next(waiting.Count)].FinishOne(random);
                    break;
            }
            rig.Host.Step();
            AssertShownCardsAreSound(rig);
        }

        // Every load still waiting ends, then the list goes: nothing made for a card outlives the grid's list.
        foreach (var item in pool)
            while (item.PendingCount > 0) item.FinishOne(random);
        rig.Host.Step();
        AssertShownCardsAreSound(rig);
        rig.Grid.ClearStencilCards();
        // The frames let deferred destruction finish before textures are counted.
        rig.Host.StepFrames(2);
        Assert.Equal(0, rig.Grid.CachedPreviewCount);
        Assert.Equal(texturesAtStart, rig.Host.Runtime.LiveTextureCount);
    }

    private static void AssertShownCardsAreSound(GridRig rig)
    {
        foreach (var (id, card) in rig.Grid.ActiveCards)
        {
            var test = (TestCard)card;
            Assert.True(test.GameObject.ActiveSelf);
            Assert.Equal(id, test.Item!.GetId());
            // A card without an image is valid: its load may still be waiting.
            if (test.Sprite is null) continue;
            Assert.True(test.Sprite.IsAlive(), $"card {id} holds a destroyed image");
            Assert.True(test.Sprite.Texture.IsAlive(), $"card {id} holds an image whose texture is gone");
            Assert.Equal(id, TrackedItem.MadeFor(test.Sprite));
        }
    }

    /// <summary>An item whose loads end in random order: with an image, without one, or with a failure.</summary>
    private sealed class TrackedItem(string id) : ILibraryItem
    {
        /// <summary>
        /// The table is static because the check looks a sprite up without knowing its item. Its
        /// weak keys do not keep sprites in memory.
        /// </summary>
        private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, string> s_owner = new();
        private readonly List<TaskCompletionSource<Sprite>> _pending = new();

        public LibraryItemType ItemType => LibraryItemType.Stencil;
        public long creationTimestamp { get; set; }
        public int PendingCount => _pending.Count;

        public string GetId() => id;

        public string GetName() => id;

        public static string? MadeFor(Sprite sprite) => s_owner.TryGetValue(sprite, out var owner) ? owner : null;

        public Task<Sprite> LoadImage(IStencilPreviewLoader sceneController)
        {
            var tcs = new TaskCompletionSource<Sprite>();
            _pending.Add(tcs);
            return tcs.Task;
        }

        /// <summary>
        /// Ends one random open load: a draw of 0 fails it, 1 gives null and 2 to 9 give a new
        /// sprite. At least one load must be open, or the index lookup throws.
        /// </summary>
        public void FinishOne(Random random)
        {
            int index = random.Next(_pending.Count);
            var tcs = _pending[index];
            // The load leaves the list before its result is set, because setting it can run the
            // waiting grid code at once, and that code may ask for another load.
            _pending.RemoveAt(index);
            int outcome = random.Next(10);
            if (outcome == 0)
            {
                tcs.SetException(new InvalidOperationException("lost"));
            }
            else if (outcome == 1)
            {
                tcs.SetResult(null!);
            }
            else
            {
                var sprite = GridRig.MakeSprite();
                // The owner is recorded before the result is handed out, so the sprite can be
                // looked up as soon as a card shows it.
                s_owner.Add(sprite, id);
                tcs.SetResult(sprite);
            }
        }
    }
}

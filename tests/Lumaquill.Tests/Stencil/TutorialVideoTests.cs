using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Stencils;

public sealed class TutorialVideoTests
{
    private sealed class Rig : IDisposable
    {
        public readonly TestHost Host = new();
        public readonly GameObject Root;
        public readonly DetailedControlsMenuController Menu;
        public readonly Dictionary<string, VideoPlayer> Players = new();
        public readonly Dictionary<string, Texture2D> Posters = new();
        public readonly RenderTexture SlotA = new(8, 8) { Name = "A" };
        public readonly RenderTexture SlotB = new(8, 8) { Name = "B" };

        public Rig()
        {
            Host.LoadScene();
            Root = new GameObject("Menu");
            Root.SetActive(false);
            Menu = Root.AddComponent<DetailedControlsMenuController>();
        }

        public GameObject Page(string name, GameObject? parent = null)
        {
            var page = new GameObject(name);
            page.Transform.SetParent((parent ?? Root).Transform, false);
            return page;
        }

        /// <summary>A player with its raw image below it (its poster, or <paramref name="imageTexture"/> when given).</summary>
        public VideoPlayer Video(GameObject page, string name, RenderTexture? target, Texture? imageTexture = null, string? clipName = null)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(page.Transform, false);
            var player = go.AddComponent<VideoPlayer>();
            if (clipName is null) player.Clip = new VideoClip(name, 8, 8, 10);
            else player.ClipName = clipName;
            player.TargetTexture = target;
            var image = new GameObject(name + " Image");
            image.Transform.SetParent(go.Transform, false);
            var poster = Posters[name] = new Texture2D(2, 2) { Name = name + " poster" };
            image.AddComponent<RawImage>().Texture = imageTexture ?? poster;
            Players[name] = player;
            return player;
        }

        public RawImage Image(string name) => Players[name].GetComponentInChildren<RawImage>(includeInactive: true)!;

        public int Slot(string name) => Menu.TutorialVideos.Managed.Single(v => v.Player == Players[name]).SlotIndex;

        /// <summary>Which names play, in order.</summary>
        public string Playing() => string.Join(",", Players.Where(p => p.Value.IsPlaying).Select(p => p.Key));

        public void Start()
        {
            Root.SetActive(true);
            Host.StepFrames(10);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Three_page_videos_share_two_slots_and_the_third_takes_the_first_freed_one_on_the_next_frame()
    {
        using var rig = new Rig();
        var page = rig.Page("Page");
        rig.Video(page, "one", rig.SlotA);
        rig.Video(page, "two", rig.SlotB);
        rig.Video(page, "three", null);
        rig.Start();

        Assert.Equal("one,two", rig.Playing());
        Assert.Same(rig.SlotA, rig.Image("one").Texture);
        Assert.Same(rig.SlotB, rig.Image("two").Texture);
        Assert.Same(rig.Posters["three"], rig.Image("three").Texture);
        Assert.Equal(-1, rig.Slot("three"));

        rig.Players["one"].GameObject.SetActive(false);
        rig.Host.Step();
        Assert.Equal(0, rig.Slot("three"));
        Assert.Same(rig.SlotA, rig.Players["three"].TargetTexture);
        rig.Host.StepFrames(10);
        Assert.Equal("two,three", rig.Playing());
        Assert.Same(rig.SlotA, rig.Image("three").Texture);
    }

    [Fact]
    public void An_open_modal_video_takes_the_slots_and_closing_it_gives_them_back_in_order()
    {
        using var rig = new Rig();
        var page = rig.Page("Page");
        rig.Video(page, "one", rig.SlotA);
        rig.Video(page, "two", rig.SlotB);
        var modal = rig.Page("Help Modal");
        modal.SetActive(false);
        rig.Video(rig.Page("Body", modal), "help", null);
        rig.Start();
        Assert.Equal("one,two", rig.Playing());

        modal.SetActive(true);
        rig.Host.StepFrames(10);
        Assert.Equal("help", rig.Playing());
        Assert.Equal((-1, -1, 0), (rig.Slot("one"), rig.Slot("two"), rig.Slot("help")));

        modal.SetActive(false);
        rig.Host.StepFrames(10);
        Assert.Equal("one,two", rig.Playing());
        Assert.Equal((0, 1), (rig.Slot("one"), rig.Slot("two")));
    }

    [Fact]
    public void Two_videos_sharing_one_render_texture_give_one_slot_and_the_warning()
    {
        using var rig = new Rig();
        var page = rig.Page("Page");
        rig.Video(page, "one", rig.SlotA);
        rig.Video(page, "two", rig.SlotA);
        rig.Start();

        Assert.Single(rig.Menu.TutorialVideos.Slots);
        Assert.True(rig.Host.Logged(LogType.Warning, ControlsMenuTutorialVideos.TooFewSlotsWarning));
        Assert.Equal("one", rig.Playing());
        Assert.Same(rig.Posters["two"], rig.Image("two").Texture);
    }

    [Fact]
    public void A_video_whose_poster_is_its_own_target_shows_nothing_until_it_is_prepared()
    {
        using var rig = new Rig();
        var own = rig.Video(rig.Page("Page"), "own", rig.SlotA, imageTexture: rig.SlotA);
        own.PrepareFrames = 5;
        rig.Root.SetActive(true);
        rig.Host.Step();
        Assert.False(rig.Image("own").Enabled);
        rig.Host.StepUntil(() => own.IsPlaying, maxFrames: 20);
        rig.Host.Step();
        Assert.True(rig.Image("own").Enabled);
        Assert.Same(rig.SlotA, rig.Image("own").Texture);
    }

    [Fact]
    public void A_clip_that_cannot_open_is_asked_for_again_at_most_once_a_second()
    {
        using var rig = new Rig();
        var broken = rig.Video(rig.Page("Page"), "broken", rig.SlotA, clipName: "Tutorials/Missing");
        rig.Video(rig.Page("Other"), "fine", rig.SlotB);
        int errors = 0;
        broken.ErrorReceived += (_, _) => errors++;
        rig.Root.SetActive(true);
        rig.Host.StepSeconds(2.5);
        Assert.Equal(3, errors);
        Assert.Same(rig.Posters["broken"], rig.Image("broken").Texture);
        Assert.Equal("fine", rig.Playing());
    }

    [Fact]
    public void Disabling_the_menu_pauses_everything_and_restores_what_was_authored()
    {
        using var rig = new Rig();
        var page = rig.Page("Page");
        rig.Video(page, "one", rig.SlotA);
        rig.Video(page, "two", rig.SlotB);
        rig.Video(page, "three", null);
        rig.Start();
        rig.Players["one"].GameObject.SetActive(false);
        rig.Host.StepFrames(10);
        Assert.Same(rig.SlotA, rig.Players["three"].TargetTexture);

        rig.Menu.Enabled = false;
        Assert.Equal("", rig.Playing());
        Assert.All(rig.Menu.TutorialVideos.Managed, v => Assert.Equal(-1, v.SlotIndex));
        Assert.Null(rig.Players["three"].TargetTexture);
        Assert.All(new[] { "one", "two", "three" }, n => Assert.Same(rig.Posters[n], rig.Image(n).Texture));

        rig.Players["one"].GameObject.SetActive(true);
        rig.Menu.Enabled = true;
        rig.Host.StepFrames(10);
        Assert.Equal("one,two", rig.Playing());
    }
}

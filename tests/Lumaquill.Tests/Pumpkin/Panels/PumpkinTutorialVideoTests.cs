using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Pumpkin;

namespace Lumaquill.Tests.Pumpkin;

public sealed class PumpkinTutorialVideoTests
{
    private static int Warnings(PumpkinPanelRig rig) =>
        rig.Host.Log.Count(l => l.Type == LogType.Warning && l.Message.StartsWith(PumpkinTutorialVideo.UnavailableWarning, StringComparison.Ordinal));

    private static void Register(bool unreadable) =>
        Resources.Register(PumpkinArt.ScanningVideoName, new VideoClip("Scanning", 720, 720, 4) { Unreadable = unreadable });

    [Fact]
    public void Without_a_clip_the_tutorial_shows_its_poster_and_warns_of_nothing()
    {
        using var rig = new PumpkinPanelRig();
        var video = rig.Panel.tutorialVideo!;
        Assert.NotNull(video.poster);
        Assert.Same(video.poster, video.screen!.Texture);

        rig.Show(rig.Panel.scanTutorialPanel!);
        rig.Host.StepFrames(10);

        Assert.Same(video.poster, video.screen.Texture);
        Assert.Null(video.target);
        Assert.Equal(0, Warnings(rig));
    }

    [Fact]
    public void A_clip_that_fails_warns_once_per_showing_and_falls_back_to_the_poster()
    {
        using var rig = new PumpkinPanelRig();
        Register(unreadable: true);
        var video = rig.Panel.tutorialVideo!;
        long textures = 0;

        for (int attempt = 1; attempt <= 2; attempt++)
        {
            rig.Show(rig.Panel.scanTutorialPanel!);
            rig.Host.StepFrames(10);
            Assert.Equal(attempt, Warnings(rig));
            Assert.Same(video.poster, video.screen!.Texture);
            Assert.Null(video.target);
            rig.Panel.scanTutorialPanel!.GameObject.SetActive(false);
            rig.Host.Step();
            // The first showing also made the panel's own raster texture.
            if (attempt == 1) textures = rig.Host.Runtime.LiveTextureCount;
        }
        Assert.Equal(textures, rig.Host.Runtime.LiveTextureCount);
    }

    [Fact]
    public void Each_showing_plays_from_the_start_into_a_fresh_720_texture_that_hiding_releases()
    {
        using var rig = new PumpkinPanelRig();
        Register(unreadable: false);
        var video = rig.Panel.tutorialVideo!;
        var tutorial = rig.Panel.scanTutorialPanel!;

        rig.Show(tutorial);
        rig.Host.StepFrames(10);
        var first = video.target!;
        Assert.Equal((720, 720), (first.Width, first.Height));
        Assert.Same(first, video.screen!.Texture);
        Assert.True(video.player!.IsPlaying);
        Assert.True(video.player.Time > 0);

        tutorial.GameObject.SetActive(false);
        rig.Host.Step();
        Assert.False(first.IsAlive());
        Assert.Same(video.poster, video.screen.Texture);
        long textures = rig.Host.Runtime.LiveTextureCount;

        rig.Show(tutorial);
        rig.Host.StepFrames(4);
        Assert.NotSame(first, video.target);
        Assert.Same(video.target, video.screen.Texture);
        Assert.True(video.player.Time < 0.1);
        Assert.Equal(textures + 1, rig.Host.Runtime.LiveTextureCount);
        tutorial.GameObject.SetActive(false);
        rig.Host.Step();
        Assert.Equal(textures, rig.Host.Runtime.LiveTextureCount);
        Assert.Equal(0, Warnings(rig));
    }
}

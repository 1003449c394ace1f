/*
 * Drives SceneController through a simulated start-up and checks what it leaves behind: log lines,
 * stored preferences, dialog texts, raised events and breadcrumbs. Each test builds its own
 * StartupKit, disposed when the test ends, and loads the scene, with or without starting it,
 * before it acts. The controller and the settings cache are also read through static Instance
 * properties, so a test loads its scene before it touches them.
 */
using System.Text.Json;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Scene;
using Lumaquill.Shell;
using Lumaquill.Tests.Diagnostics;

namespace Lumaquill.Tests.Shell;

public class SceneControllerTests
{
    [Fact]
    public void Creation_logs_the_texture_limits_once()
    {
        using var kit = new StartupKit();
        kit.Load();

        var lines = kit.Host.Log.Where(l => l.Message.StartsWith("[StencilTexture] ", StringComparison.Ordinal)).ToArray();
        // Fails on no match as well as on two, which is what holds the "once" in the test's name.
        var line = Assert.Single(lines);
        // Everything after the prefix has to parse as one JSON document, so extra text at the end
        // of the log line breaks this test.
        using var json = JsonDocument.Parse(line.Message["[StencilTexture] ".Length..]);
        var names = json.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // The comparison is ordered: renaming, adding or moving a property in the logged object
        // fails here.
        Assert.Equal(new[] { "event", "system_memory_mb", "cache_max_bytes", "maximum_texture_dimension", "maximum_texture_bytes", "automatic_full_resolution_downsampling" }, names);
        Assert.Equal("texture_limits_configured", json.RootElement.GetProperty("event").GetString());
        // 1,879,048,192 bytes is 1792 × 1,048,576, that is 1.75 GiB.
        Assert.Equal(1_879_048_192, json.RootElement.GetProperty("cache_max_bytes").GetInt64());
        Assert.False(json.RootElement.GetProperty("automatic_full_resolution_downsampling").GetBoolean());
    }

    [Fact]
    public void A_second_controller_in_a_later_scene_destroys_itself()
    {
        // The store starts with a value so that the last assertion can show the second controller
        // left it alone.
        using var kit = new StartupKit(new Dictionary<string, string> { ["UnitOfMeasure"] = "Metric" });
        var first = kit.LoadAndStart().SceneController;
        var cache = first.HighQualityTextureCache;

        kit.Host.LoadScene(_ => new GameObject("Second").AddComponent<SceneController>(), name: "Later");
        // Gives the surplus controller frames in which to disappear before the search below counts
        // the remaining ones.
        kit.Host.StepFrames(3);

        Assert.Same(first, SceneController.Instance);
        Assert.True(first.IsAlive());
        Assert.Same(cache, first.HighQualityTextureCache);
        Assert.Empty(GameObject.FindObjectsOfType<SceneController>().Where(c => !ReferenceEquals(c, first)));
        Assert.Equal("Metric", kit.Stored("UnitOfMeasure"));
    }

    [Fact]
    public void Destroying_the_instance_clears_it_and_its_cache()
    {
        using var kit = new StartupKit();
        var controller = kit.LoadAndStart().SceneController;

        // The local variable still refers to the controller after its object is destroyed, which
        // is how the emptied cache can be read below.
        EngineObject.Destroy(controller.GameObject);
        kit.Host.Step();

        Assert.Null(SceneController.Instance);
        Assert.Equal(0, controller.HighQualityTextureCache!.Count);
    }

    [Fact]
    public void Failure_dialog_remembers_its_default_texts_between_messages()
    {
        using var kit = new StartupKit();
        var scene = kit.LoadAndStart();
        var controller = scene.SceneController;
        var modal = scene.GameMenu.StencilLoadFailureModal.Transform;
        var title = modal.Find(SceneController.FailureTitlePath)!.GameObject.GetComponent<Label>()!;
        var description = modal.Find(SceneController.FailureDescriptionPath)!.GameObject.GetComponent<Label>()!;
        // The defaults must be read before the first call with a message, because that call
        // overwrites both labels.
        string defaultTitle = title.Text, defaultDescription = description.Text;
        // With the menu root hidden, the dialog can only become visible if the call activates the
        // root as well as the modal.
        scene.GameMenu.Root.SetActive(false);

        controller.DisplayStencilLoadFailureModal();
        Assert.True(scene.GameMenu.Root.ActiveSelf);
        Assert.True(modal.GameObject.ActiveSelf);
        Assert.Equal(defaultTitle, title.Text);

        controller.DisplayStencilLoadFailureModal("The pumpkin scan could not be read.");
        Assert.Equal("Pumpkin model unavailable", title.Text);
        Assert.Equal("The pumpkin scan could not be read.", description.Text);

        // No message after a custom one: the texts must come from the remembered defaults, not
        // from what the labels hold now.
        controller.DisplayStencilLoadFailureModal();
        Assert.Equal(defaultTitle, title.Text);
        Assert.Equal(defaultDescription, description.Text);
        Assert.Equal(3, kit.Host.BreadcrumbMessages().Count(m => m == "stencil load failure modal"));
    }

    [Fact]
    public void Failure_dialog_without_a_dialog_still_records_the_breadcrumb()
    {
        using var kit = new StartupKit();
        var controller = kit.LoadAndStart().SceneController;
        // With both references null the call has to get through without throwing and still reach
        // the breadcrumb.
        controller._stencilLoadFailureModal = null;
        controller._gameMenu = null;

        controller.DisplayStencilLoadFailureModal("x");

        Assert.Contains("stencil load failure modal", kit.Host.BreadcrumbMessages());
    }

    [Fact]
    public void Setters_save_the_texts_the_store_expects()
    {
        using var kit = new StartupKit();
        var c = kit.LoadAndStart().SceneController;
        var ptc = new List<bool>();
        int denied = 0;
        c.PTCStateChanged += ptc.Add;
        c.CameraDenied += () => denied++;

        c.SetUsesImperialUnits(false);
        c.SetHandedness(false);
        c.SetShouldShowPlacementWarning(false);
        c.SetHasSeenAdjustScreen(true);
        c.PTCToggled(true);
        c.SetCameraNotSupported();

        // False selects the second choice of each pair: metric units and the left hand. The two
        // plain flags are stored as "True" and "False" with a capital, the form that bool.ToString
        // gives.
        Assert.Equal("Metric", kit.Stored("UnitOfMeasure"));
        Assert.Equal("Left", kit.Stored("Handedness"));
        Assert.Equal("False", kit.Stored("ShouldShowPlacementWarning"));
        Assert.Equal("True", kit.Stored("HasSeenAdjustScreen"));
        Assert.False(c.IsRightHanded());
        Assert.Equal(new[] { true }, ptc);
        Assert.Equal("", kit.Stored("IsPTCOn"));
        Assert.True(c.CameraNotSupported);
        Assert.Equal(1, denied);
        // Saved at once: the file on disk already holds the values.
        Assert.Contains("\"Metric\"", File.ReadAllText(kit.Host.Runtime.Preferences.FilePath));
    }

    [Fact]
    public void Unknown_setting_has_no_key()
    {
        using var kit = new StartupKit();
        kit.Load();
        // C# lets any integer be cast to an enum, so the key lookup itself must reject values that
        // it does not know.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => PlayerSettingsCache.Instance.GetSettingKey((PlayerSetting)9));
        Assert.Equal("setting", e.ParamName);
        Assert.Equal("PlayerSettingsCache", PlayerSettingsCache.Instance.GameObject.Name);
    }
}

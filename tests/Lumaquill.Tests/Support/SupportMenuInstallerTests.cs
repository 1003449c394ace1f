/*
 * Checks how the support entry points are added to a main menu: the floating button, the rewired
 * help buttons and the removal of old rows. Each test starts a host, builds menus inside LoadScene
 * so that they belong to the loaded scene, and then runs the installer through Bootstrap or
 * InstallIntoMainMenu. Menu builds the auto-follow row that the installer clones, and
 * FloatingButtons finds what was added. Installing must be repeatable, so several tests run it
 * again and count the results.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using Lumaquill.Support;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Support;

public class SupportMenuInstallerTests
{
    private const string Floating = QuestSupportSettingsMenuInstaller.FloatingSupportButtonName;

    /// <summary>A main menu whose auto-follow toggle sits <paramref name="depth"/> levels below its top-level row.</summary>
    private static MainMenu Menu(string name, int depth = 1, bool withFollow = true)
    {
        // The numbers set here come back in the assertions: a 50 by 50 row anchored to the top
        // right corner at (-75, -45) is what both the cloned and the fallback button are measured
        // against.
        var root = GameObject.CreateUI(name);
        root.RectTransform!.SizeDelta = new Vector2(1000f, 640f);
        root.AddComponent<Canvas>();
        var menu = root.AddComponent<MainMenu>();
        // Returning here leaves AutoFollowToggle unset, which is the case that leads to the
        // fallback button.
        if (!withFollow) return menu;
        var row = GameObject.CreateUI("Follow Row", root.Transform).RectTransform!;
        row.AnchorMin = row.AnchorMax = new Vector2(1f, 1f);
        row.SizeDelta = new Vector2(50f, 50f);
        row.AnchoredPosition = new Vector2(-75f, -45f);
        var holder = row;
        // A depth of 1 adds no level, so the toggle sits on the row itself. A depth of 3 adds
        // Level 1 and Level 2, and the toggle sits on the last; the installer then has to find its
        // way up to the row to clone the whole of it.
        for (int i = 1; i < depth; i++) holder = GameObject.CreateUI("Level " + i, holder).RectTransform!;
        var background = holder.GameObject.AddComponent<Image>();
        var pinned = GameObject.CreateUI("Icon Pinned", holder).AddComponent<Image>();
        GameObject.CreateUI("Icon Not Pinned", holder);
        GameObject.CreateUI("Selected", holder);
        GameObject.CreateUI("Label", holder).AddComponent<Label>().Text = " auto follow ";
        var toggle = holder.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background;
        toggle.Graphic = pinned;
        menu.AutoFollowToggle = toggle;
        return menu;
    }

    /// <summary>
    /// Looks only at direct children of the menu, so a button installed deeper in the hierarchy
    /// counts as missing.
    /// </summary>
    private static List<Transform> FloatingButtons(MainMenu menu)
    {
        var list = new List<Transform>();
        for (int i = 0; i < menu.Transform.ChildCount; i++)
            if (menu.Transform.GetChild(i).GameObject.Name == Floating) list.Add(menu.Transform.GetChild(i));
        return list;
    }

    [Fact]
    public void A_second_scene_gets_its_own_button_and_the_first_menu_keeps_exactly_one()
    {
        using var host = new TestHost();
        MainMenu? kept = null;
        host.LoadScene(_ =>
        {
            // Marked to outlive scene loads, this menu is still present when the second scene
            // arrives and could be given a second button by mistake.
            kept = Menu("Kept Menu");
            kept.GameObject.DontDestroyOnLoad();
        });
        QuestSupportSettingsMenuInstaller.Bootstrap();
        Assert.Single(FloatingButtons(kept!));

        MainMenu? second = null;
        // No installer call follows this load: the button in the second menu has to come from what
        // Bootstrap left listening for new scenes, once the host has taken a step.
        host.LoadScene(_ => second = Menu("Second Menu"), name: "Second");
        host.Step();

        Assert.Single(FloatingButtons(kept!));
        Assert.Single(FloatingButtons(second!));
        // The return value counts new buttons, so menus that already have theirs give 0.
        Assert.Equal(0, QuestSupportSettingsMenuInstaller.InstallInLoadedMainMenus());
        Assert.Single(FloatingButtons(second!));
        // Installed again, the button is drawn last.
        Assert.Equal(second!.Transform.ChildCount - 1, FloatingButtons(second).Single().SiblingIndex);
    }

    /// <summary>
    /// Both depths must give the same result, because position and size are taken from the
    /// top-level row and not from the object that carries the toggle.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_clone_of_the_follow_row_stands_60_units_left_and_opens_support(int depth)
    {
        using var host = new TestHost();
        MainMenu? menu = null;
        host.LoadScene(_ => menu = Menu("Menu", depth));
        int opened = 0;
        // Replacing the static opener lets the test count presses without opening the real support
        // modal.
        QuestSupportActionMenuLaunchButton.Opener = () => opened++;

        Assert.Equal(1, QuestSupportSettingsMenuInstaller.InstallIntoMainMenu(menu));

        var clone = (RectTransform)FloatingButtons(menu!).Single();
        // The button keeps the row's height of -45 and moves left from -75 by the spacing
        // constant, so it stands beside the row instead of covering it.
        Assert.Equal(new Vector2(-75f - QuestSupportSettingsMenuInstaller.FloatingButtonSpacing, -45f), clone.AnchoredPosition);
        Assert.Equal(new Vector2(50f, 50f), clone.SizeDelta);
        // A toggle left in the clone would make the support button switch auto-follow as well. The
        // cloned state icons are hidden for a similar reason: they would show a pinned state that
        // means nothing here.
        Assert.Null(clone.GameObject.GetComponentInChildren<Toggle>(true));
        Assert.All(new[] { "Icon Pinned", "Icon Not Pinned", "Selected" },
            n => Assert.False(clone.FindDeep(n)!.GameObject.ActiveSelf));
        Assert.Contains(clone.GameObject.GetComponentsInChildren<Label>(true), l => l.Text == "Support");
        var icon = clone.FindDeep(QuestSupportSettingsMenuInstaller.SupportIconName)!;
        Assert.Equal("?", icon.GameObject.GetComponent<Label>()!.Text);
        Assert.Equal(new Vector2(30f, 30f), ((RectTransform)icon).SizeDelta);
        // The original row keeps its toggle.
        Assert.True(menu!.AutoFollowToggle.IsAlive());

        clone.GameObject.GetComponentInChildren<Button>()!.Press();
        Assert.Equal(1, opened);
    }

    /// <summary>
    /// The fallback has no row to copy, so its anchor, pivot, size and place are set outright. They
    /// match the cloned button's figures, so the button appears in the same spot either way.
    /// </summary>
    [Fact]
    public void Without_an_auto_follow_row_the_fallback_button_is_made()
    {
        using var host = new TestHost();
        MainMenu? menu = null;
        host.LoadScene(_ => menu = Menu("Menu", withFollow: false));

        Assert.Equal(1, QuestSupportSettingsMenuInstaller.InstallIntoMainMenu(menu));

        var button = (RectTransform)FloatingButtons(menu!).Single();
        Assert.Equal(new Vector2(1f, 1f), button.AnchorMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), button.Pivot);
        Assert.Equal(new Vector2(-75f - QuestSupportSettingsMenuInstaller.FloatingButtonSpacing, -45f), button.AnchoredPosition);
        Assert.Equal(new Vector2(50f, 50f), button.SizeDelta);
        var label = button.GameObject.GetComponentInChildren<Label>()!;
        Assert.Equal("?", label.Text);
        Assert.Equal((20f, 28f), (label.FontSizeMin, label.FontSizeMax));
        Assert.NotNull(button.GameObject.GetComponent<QuestSupportActionMenuLaunchButton>());
    }

    [Fact]
    public void Help_labels_are_rewired_by_their_trimmed_text_and_lose_their_scene_listeners()
    {
        using var host = new TestHost();
        MainMenu? menu = null;
        Button? help = null, other = null;
        int sceneClicks = 0, opened = 0;
        host.LoadScene(_ =>
        {
            menu = Menu("Menu");
            // The padded caption must be recognised after trimming. The next one shares its first
            // words but is a different text, so it must stay untouched; matching by prefix would
            // break it.
            help = MakeButton(menu.Transform, "  need help?  ");
            other = MakeButton(menu.Transform, "Need help now");
            help.OnClick.AddListener(() => sceneClicks++);
            other.OnClick.AddListener(() => sceneClicks++);
            var legacy = GameObject.CreateUI(QuestSupportSettingsMenuInstaller.LegacyProfileLogsRowName, menu.Transform);
            // Nested below the other old row, so removing the parent takes this one with it.
            GameObject.CreateUI(QuestSupportSettingsMenuInstaller.LegacyDetailedSupportRowName, legacy.Transform);
        });
        QuestSupportActionMenuLaunchButton.Opener = () => opened++;

        QuestSupportSettingsMenuInstaller.InstallIntoMainMenu(menu);
        // The second run must not add another launch component or listener, or one press would
        // open support twice. The step afterwards lets the pending removal of the old rows take
        // effect.
        QuestSupportSettingsMenuInstaller.InstallIntoMainMenu(menu);
        host.Step();

        help!.Press();
        // The rewired button opens support and no longer runs its scene listener; the other button
        // still runs its own and leaves the opened count at 1.
        Assert.Equal((0, 1), (sceneClicks, opened));
        other!.Press();
        Assert.Equal((1, 1), (sceneClicks, opened));
        Assert.Single(help.GameObject.GetComponents<QuestSupportActionMenuLaunchButton>());
        Assert.Null(menu!.Transform.FindDeep(QuestSupportSettingsMenuInstaller.LegacyProfileLogsRowName));
    }

    private static Button MakeButton(Transform parent, string caption)
    {
        var go = GameObject.CreateUI("Button " + caption.Trim(), parent);
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>();
        GameObject.CreateUI("Text", go.Transform).AddComponent<Label>().Text = caption;
        return button;
    }

    [Fact]
    public void The_floating_button_hides_while_the_tutorial_runs_and_waits_for_the_tutorial_state()
    {
        using var host = new TestHost();
        MainMenu? menu = null;
        SceneController? controller = null;
        host.LoadScene(_ =>
        {
            // The controller exists before the installer runs but has not published a state yet.
            // The button therefore starts hidden, so it cannot flash up just before a tutorial
            // begins.
            controller = new GameObject("Scene Controller").AddComponent<SceneController>();
            menu = Menu("Menu");
        });
        QuestSupportSettingsMenuInstaller.Bootstrap();
        var button = FloatingButtons(menu!).Single().GameObject;
        Assert.False(button.ActiveSelf);

        controller!.PublishTutorialState(true);
        Assert.False(button.ActiveSelf);
        // Only an explicit false shows the button, and a later true hides it again, so the button
        // has to stay subscribed after the first answer.
        controller.PublishTutorialState(false);
        Assert.True(button.ActiveSelf);
        controller.PublishTutorialState(true);
        Assert.False(button.ActiveSelf);
    }

    /// <summary>
    /// With no controller nobody would ever publish a tutorial state, so waiting for one would hide
    /// the button for good.
    /// </summary>
    [Fact]
    public void Without_a_scene_controller_the_floating_button_shows()
    {
        using var host = new TestHost();
        MainMenu? menu = null;
        host.LoadScene(_ => menu = Menu("Menu"));
        QuestSupportSettingsMenuInstaller.Bootstrap();
        Assert.True(FloatingButtons(menu!).Single().GameObject.ActiveSelf);
    }
}

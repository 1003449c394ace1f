/*
 * Adds the support entry points to main menus and can be run over the same menu again without
 * adding a second button. Bootstrap handles the menus already loaded, then listens for scene
 * loads, each of which rescans all loaded menus, and for tutorial changes, which only show or hide
 * existing buttons. For each menu, InstallIntoMainMenu removes old rows, rewires the help buttons
 * and then refreshes the floating button it finds by name or creates one. Creation first tries to
 * copy the auto-follow row and falls back to a plain button when that row cannot be used.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using static Lumaquill.Support.QuestSupportFormRuntimeView;
using static Lumaquill.Shell.ViewKit;

namespace Lumaquill.Support;

/// <summary>
/// Makes support reachable from every main menu: removes the older support rows, turns each "Need Help?" button into
/// a support launcher and adds a small floating "Support" button beside the auto-follow control, hidden while the
/// first-run tutorial runs. It keeps no state: a menu's "Floating Support Button" child marks it as done.
/// </summary>
public static class QuestSupportSettingsMenuInstaller
{
    public const string FloatingSupportButtonName = "Floating Support Button";
    public const string LegacyDetailedSupportRowName = "Contact Support Button";
    public const string LegacyDetailedLogsRowName = "Support Logs Button";
    public const string LegacyProfileSupportRowName = "Contact Support";
    public const string LegacyProfileLogsRowName = "Support Logs";
    /// <summary>
    /// Horizontal distance to the left of the auto-follow control, used for the copied button and
    /// the fallback alike.
    /// </summary>
    public const float FloatingButtonSpacing = 105f;

    public const string HelpLabel = "Need Help?";
    public const string FollowLabel = "Auto Follow";
    public const string SupportLabel = "Support";
    public const string SupportIconName = "Support Icon";

    private static readonly string[] s_legacyNames =
        [LegacyDetailedSupportRowName, LegacyDetailedLogsRowName, LegacyProfileSupportRowName, LegacyProfileLogsRowName];

    /// <summary>
    /// Descendants of the copied row that are switched off, since they show toggle and pin states
    /// that a plain button does not have.
    /// </summary>
    private static readonly string[] s_hiddenInClone = ["Selected", "Icon Not Pinned", "Icon Pinned"];

    private static readonly Color CloneBackground = new(0.208f, 0.208f, 0.208f, 1f);
    private static readonly Color IconColor = new(0.933f, 0.933f, 0.933f, 1f);

    /// <summary>
    /// Keeps the subscribed delegate so that a repeated Bootstrap can remove it before adding a new
    /// one; otherwise each scene load would run the install twice.
    /// </summary>
    private static readonly RuntimeLocal<Action<Lumaquill.Engine.Core.Scene, LoadSceneMode>> s_sceneLoaded = new();

    /// <summary>Registers <see cref="Bootstrap"/> to run once the first scene has loaded.</summary>
    public static void Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.RegisterBootstrap(BootstrapStage.AfterFirstSceneLoad, nameof(QuestSupportSettingsMenuInstaller), () =>
        {
            using var _ = runtime.EnterScope();
            Bootstrap();
        });
    }

    public static void Bootstrap()
    {
        SceneController.TutorialStateChanged -= HandleTutorialStateChanged;
        SceneController.TutorialStateChanged += HandleTutorialStateChanged;
        // The first scene has already loaded when the start-up hook runs, so its menus are handled
        // here directly and not through the event subscribed below.
        InstallInLoadedMainMenus();
        var runtime = EngineRuntime.Current;
        if (s_sceneLoaded.Value is { } earlier) runtime.SceneLoaded -= earlier;
        Action<Lumaquill.Engine.Core.Scene, LoadSceneMode> handler = HandleSceneLoaded;
        runtime.SceneLoaded += handler;
        s_sceneLoaded.Value = handler;
    }

    /// <summary>
    /// Ignores which scene was loaded and rescans every loaded menu; those already done are only
    /// refreshed.
    /// </summary>
    public static void HandleSceneLoaded(Lumaquill.Engine.Core.Scene scene, LoadSceneMode mode) => InstallInLoadedMainMenus();

    /// <summary>
    /// Uses the event's own value rather than asking the scene controller. Menus without a floating
    /// button are left alone, as nothing is installed here.
    /// </summary>
    public static void HandleTutorialStateChanged(bool isTutorialInProgress)
    {
        foreach (var menu in LoadedMainMenus())
            if (FindDirectChild(menu.Transform, FloatingSupportButtonName) is { } button) button.GameObject.SetActive(!isTutorialInProgress);
    }

    /// <summary>Installs into every main menu of a loaded scene; the number of floating buttons created.</summary>
    public static int InstallInLoadedMainMenus()
    {
        int created = 0;
        foreach (var menu in LoadedMainMenus()) created += InstallIntoMainMenu(menu);
        return created;
    }

    /// <summary>
    /// Includes inactive menus, so a menu is ready before it is first opened. The result is a
    /// separate list, so callers can add and destroy objects while they walk it.
    /// </summary>
    private static List<MainMenu> LoadedMainMenus() =>
        GameObject.FindObjectsOfType<MainMenu>(includeInactive: true)
            .Where(m => m.IsAlive() && m.GameObject.Scene is { IsValid: true, IsLoaded: true })
            .ToList();

    /// <summary>1 when a floating button was created, else 0.</summary>
    public static int InstallIntoMainMenu(MainMenu? mainMenu)
    {
        if (!mainMenu.IsAlive()) return 0;
        var menu = mainMenu!.GameObject;
        RemoveLegacySettingsRows(menu);
        // The legacy search starts at the menu object itself, so a menu bearing one of those names
        // is removed too and may be gone by now.
        if (!menu.IsAlive()) return 0;
        // Runs before the check for an existing button, so help buttons added to a menu since the
        // last install are wired on the next one.
        WireHomeNeedHelpButtons(menu);

        if (FindDirectChild(menu.Transform, FloatingSupportButtonName) is { } existing)
        {
            existing.GameObject.SetActive(ShouldShowFloatingSupportButton());
            // Moved to the end again on each install, because siblings added since then would
            // otherwise come after it in the order.
            existing.SetAsLastSibling();
            return 0;
        }
        var button = TryCloneFollowControl(mainMenu) ?? CreateFallbackFloatingButton(menu);
        if (!button.IsAlive()) return 0;
        // This name is what later installs and the visibility methods search for; without it a
        // second button would be created on the next scene load.
        button!.Name = FloatingSupportButtonName;
        button.SetActive(ShouldShowFloatingSupportButton());
        button.Transform.SetAsLastSibling();
        return 1;
    }

    /// <summary>
    /// Sets the state without regard to the tutorial, and it lasts only until the next install or
    /// tutorial change sets it again.
    /// </summary>
    public static void SetInstalledSupportButtonsActive(bool active)
    {
        foreach (var menu in LoadedMainMenus())
            if (FindDirectChild(menu.Transform, FloatingSupportButtonName) is { } button) button.GameObject.SetActive(active);
    }

    /// <summary>Shown without a scene controller, or once its tutorial state is known and no tutorial runs.</summary>
    public static bool ShouldShowFloatingSupportButton()
    {
        var scene = SceneController.Instance;
        if (!scene.IsAlive()) return true;
        // While the tutorial state is still unknown the button stays hidden, so it does not flash
        // up just before a tutorial begins.
        return scene!.HasInitializedTutorialState && !scene.IsTutorialInProgress;
    }

    /// <summary>
    /// Works in two steps, collecting first and destroying afterwards, because removing a child
    /// during the walk could shift the indexes and skip its neighbour. The search does not go below
    /// a match, since the children go with their parent.
    /// </summary>
    public static void RemoveLegacySettingsRows(GameObject menu)
    {
        var doomed = new List<GameObject>();
        Collect(menu.Transform);
        foreach (var go in doomed) DestroyObject(go);

        void Collect(Transform t)
        {
            if (Array.IndexOf(s_legacyNames, t.GameObject.Name) >= 0)
            {
                doomed.Add(t.GameObject);
                return;
            }
            for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i));
        }
    }

    /// <summary>Every button above a "Need Help?" label opens support, and only support.</summary>
    public static void WireHomeNeedHelpButtons(GameObject menu)
    {
        foreach (var label in menu.GetComponentsInChildren<Label>(true))
        {
            // Trimmed and case-insensitive, so " need help? " matches while "Need Help" without
            // the question mark does not. A label with null text counts as empty.
            if (!string.Equals((label.Text ?? string.Empty).Trim(), HelpLabel, StringComparison.OrdinalIgnoreCase)) continue;
            if (FindButtonAncestor(label.Transform, menu.Transform) is not { } button) continue;
            // An existing launcher component is reused, so repeated installs do not pile up copies
            // on the button.
            var launch = button.GetComponent<QuestSupportActionMenuLaunchButton>() ?? button.GameObject.AddComponent<QuestSupportActionMenuLaunchButton>();
            // The whole event is replaced instead of extended: this drops the button's former
            // action, and a repeated install still leaves one listener.
            var click = new UiEvent();
            click.AddListener(launch.OpenSupportMenu);
            button.OnClick = click;
        }
    }

    /// <summary>The floating button made from a copy of the menu's auto-follow row, or none.</summary>
    public static GameObject? TryCloneFollowControl(MainMenu mainMenu)
    {
        var menu = mainMenu.Transform;
        var toggle = mainMenu.AutoFollowToggle;
        // The toggle must lie strictly below the menu. If it were the menu itself or sat
        // elsewhere, the climb below would find no row to copy.
        if (!toggle.IsAlive() || toggle!.Transform == menu || !toggle.Transform.IsChildOf(menu)) return null;
        // Climbs to the ancestor that is a direct child of the menu, so the whole row is copied:
        // for menu > Row > Box > Toggle it stops at Row.
        Transform? row = toggle.Transform;
        while (row is not null && row.Parent != menu) row = row.Parent;
        if (row is null) return null;

        var copy = GameObject.Instantiate(row.GameObject, menu, worldPositionStays: false);
        copy.Name = FloatingSupportButtonName;
        if (row is RectTransform source && copy.Transform is RectTransform target)
        {
            target.AnchorMin = source.AnchorMin;
            target.AnchorMax = source.AnchorMax;
            target.Pivot = source.Pivot;
            target.SizeDelta = source.SizeDelta;
            // A row at x = 300 puts the copy at x = 195 on the same height. Anchors, pivot and
            // size are matched first because the anchored position only means the same place when
            // they agree.
            target.AnchoredPosition = source.AnchoredPosition - new Vector2(FloatingButtonSpacing, 0f);
        }
        var copiedToggle = copy.GetComponentInChildren<Toggle>(true);
        if (copiedToggle is null)
        {
            // A copy without a toggle cannot be converted, so it is discarded, and the null result
            // makes the caller build the fallback button.
            DestroyObject(copy);
            return null;
        }
        ConfigureClonedFollowControl(copiedToggle, copy);
        return copy;
    }

    /// <summary>Turns the copied toggle's object into a support button with a "?" icon.</summary>
    public static void ConfigureClonedFollowControl(Toggle toggle, GameObject cloneRoot)
    {
        var host = toggle.GameObject;
        // Graphic and colours are read now because the toggle holding them is destroyed two lines
        // further down.
        var graphic = toggle.TargetGraphic;
        var colors = toggle.Colors;
        // Strips the toggle and the other behaviours from this one object, so none of the follow
        // control's logic reacts to a click; its children keep theirs. The removal is immediate so
        // that the new button does not share the object with the old toggle, and ToList keeps the
        // loop off the collection being changed.
        foreach (var component in host.Components.OfType<Behaviour>().ToList()) EngineObject.DestroyImmediate(component);

        // The graphic may have been among the components just destroyed, or never set. The button
        // needs a live one as its target, so an image on the object is used, or a new one with the
        // dark background.
        if (!graphic.IsAlive())
        {
            graphic = host.GetComponent<Image>();
            if (graphic is null)
            {
                var image = host.AddComponent<Image>();
                image.Color = CloneBackground;
                graphic = image;
            }
        }
        foreach (var name in s_hiddenInClone) HideDescendant(cloneRoot.Transform, name);
        // Renames the label before the icon is added; the search covers the whole copied row
        // because the text may sit outside the toggle's object.
        SetFollowLabel(cloneRoot);

        var button = host.AddComponent<Button>();
        button.TargetGraphic = graphic;
        button.Colors = colors;
        button.Navigation = NavigationMode.None;
        var launch = host.AddComponent<QuestSupportActionMenuLaunchButton>();
        button.OnClick.AddListener(launch.OpenSupportMenu);
        host.AddComponent<ButtonFeedbackTrigger>();

        var icon = CreateRect(SupportIconName, host.Transform);
        Center(icon, 30f, 30f);
        AddLabel(icon.GameObject, "?", 28f, FontStyles.Bold, TextAnchor.MiddleCenter, IconColor, wrap: false);
    }

    /// <summary>
    /// Used when no follow row can be copied. Anchored to the menu's top right corner with a
    /// centred pivot: x is -75 - 105 = -180 and y is -45, so the 50 by 50 button spans -205 to -155
    /// across and -70 to -20 down.
    /// </summary>
    public static GameObject CreateFallbackFloatingButton(GameObject menu)
    {
        var button = CreateButton(FloatingSupportButtonName, menu.Transform, "?", ButtonStyle.Secondary, 50f, 50f);
        var rect = button.GameObject.RectTransform!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = new Vector2(-75f - FloatingButtonSpacing, -45f);
        rect.SizeDelta = new Vector2(50f, 50f);
        if (FindLabel(button) is { } label) SetAutoSize(label, 20f, 28f);
        var launch = button.GameObject.AddComponent<QuestSupportActionMenuLaunchButton>();
        button.OnClick.AddListener(launch.OpenSupportMenu);
        return button.GameObject;
    }

    /// <summary>
    /// Looks at one level only and matches case exactly, so a nested object of the same name does
    /// not make a menu count as done. With duplicates, the first in sibling order wins.
    /// </summary>
    public static Transform? FindDirectChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.Name == name) return parent.GetChild(i);
        return null;
    }

    /// <summary>
    /// Depth first: a child's whole subtree is searched before its next sibling, so a deep match
    /// under the first child beats a shallow one under the second. The root itself is not tested.
    /// </summary>
    public static Transform? FindDescendantByName(Transform root, string name)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            if (child.GameObject.Name == name) return child;
            if (FindDescendantByName(child, name) is { } found) return found;
        }
        return null;
    }

    /// <summary>The nearest button at or above <paramref name="start"/>, not looking past <paramref name="stop"/>.</summary>
    public static Button? FindButtonAncestor(Transform start, Transform stop)
    {
        for (Transform? t = start; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Button>() is { } button) return button;
            // Checked after the button test, so a button on the stop object itself still counts.
            // If the stop is not an ancestor, the climb ends at the top of the hierarchy.
            if (t == stop) break;
        }
        return null;
    }

    /// <summary>
    /// Hides the first match only and does nothing when the name is absent, so a row lacking one of
    /// the listed parts is still converted.
    /// </summary>
    public static void HideDescendant(Transform root, string name)
    {
        if (FindDescendantByName(root, name) is { } found) found.GameObject.SetActive(false);
    }

    /// <summary>Every "Auto Follow" label in the copy reads "Support".</summary>
    public static void SetFollowLabel(GameObject cloneRoot)
    {
        foreach (var label in cloneRoot.GetComponentsInChildren<Label>(true))
            if (string.Equals((label.Text ?? string.Empty).Trim(), FollowLabel, StringComparison.OrdinalIgnoreCase)) label.Text = SupportLabel;
    }

    /// <summary>
    /// Accepts null and objects already destroyed. The kind of removal depends on whether the
    /// application is playing, so callers should neither use the target afterwards nor count on it
    /// being gone at once.
    /// </summary>
    public static void DestroyObject(GameObject? target)
    {
        if (!target.IsAlive()) return;
        if (Application.IsPlaying) EngineObject.Destroy(target);
        else EngineObject.DestroyImmediate(target);
    }
}

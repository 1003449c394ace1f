/*
 * Gives two kinds of settings screen a switch for diagnostics consent by copying a row they
 * already have. Install registers Bootstrap, which scans the scenes already loaded and then
 * subscribes HandleSceneLoaded to repeat the scan whenever another scene loads. Both scans look
 * for template rows by object name, clone them, strip the copied components that drive the
 * original setting, and bind a diagnostics sync component to the clone's toggles. A clone without
 * usable toggles is destroyed and not counted.
 */
using System.Numerics;
using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using Lumaquill.Stencils;

namespace Lumaquill.Diagnostics;

/// <summary>
/// Adds a diagnostics consent row to every stencil controls menu and every profile settings page, cloned from the
/// unit-of-measure row beside it. It keeps no state: the installed rows' names make a second run add nothing.
/// </summary>
public static class CrashDiagnosticsSettingsMenuInstaller
{
    /// <summary>
    /// Compared exactly, case included, with object names in the scene; a renamed row there would
    /// simply no longer be found.
    /// </summary>
    public const string TemplateToggleRowName = "Use Imperial or Metric Toggle";
    /// <summary>
    /// Also the mark that a row is already installed, so renaming the clone elsewhere would let the
    /// next scan add a second one.
    /// </summary>
    public const string InstalledToggleRowName = "Crash Diagnostics Toggle";
    public const string ProfileSettingsTemplateRowName = "Unit Of Measure";
    public const string ProfileSettingsHandednessRowName = "Handedness";
    public const string ProfileSettingsInstalledRowName = "Crash Diagnostics";
    public const float ManualRowSpacing = 18f;
    public const float ProfileSettingsScrollSensitivity = 24f;
    /// <summary>
    /// The distance used when the template's height measures zero.
    /// </summary>
    private const float FallbackRowOffset = 72f;

    /// <summary>
    /// Remembers the handler last subscribed, so that Bootstrap can take it off before adding a new
    /// one.
    /// </summary>
    private static readonly RuntimeLocal<Action<Lumaquill.Engine.Core.Scene, LoadSceneMode>> s_subscription = new();

    /// <summary>Registers <see cref="Bootstrap"/> to run once after the first scene has loaded.</summary>
    public static void Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.RegisterBootstrap(BootstrapStage.AfterFirstSceneLoad, nameof(CrashDiagnosticsSettingsMenuInstaller), () =>
        {
            // Bootstrap reads EngineRuntime.Current, so the callback enters this runtime's scope
            // first.
            using var _ = runtime.EnterScope();
            Bootstrap();
        });
    }

    /// <summary>
    /// The two scans serve scenes whose load event has already passed; the subscription serves
    /// later ones. Calling this again replaces the handler, so scans do not multiply.
    /// </summary>
    public static void Bootstrap()
    {
        InstallInLoadedMenus();
        InstallInProfileSettingsPages();
        var runtime = EngineRuntime.Current;
        if (s_subscription.Value is { } earlier) runtime.SceneLoaded -= earlier;
        Action<Lumaquill.Engine.Core.Scene, LoadSceneMode> handler = HandleSceneLoaded;
        runtime.SceneLoaded += handler;
        s_subscription.Value = handler;
    }

    /// <summary>
    /// Scans everything loaded, whichever scene was passed in; the name checks keep earlier rows
    /// from being doubled.
    /// </summary>
    public static void HandleSceneLoaded(Lumaquill.Engine.Core.Scene scene, LoadSceneMode mode)
    {
        InstallInLoadedMenus();
        InstallInProfileSettingsPages();
    }

    /// <summary>
    /// The searches include inactive objects, so this filter drops those that do not belong to a
    /// valid, loaded scene.
    /// </summary>
    private static bool InLoadedScene(Component c) => c.GameObject.Scene is { IsValid: true, IsLoaded: true };

    /// <summary>
    /// Depth first, parents before their children, without the root itself. The walk is lazy, so
    /// callers copy the result into a list before adding rows to the same hierarchy.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform root)
    {
        for (int i = 0; i < root.ChildCount; i++)
        {
            var child = root.GetChild(i);
            yield return child;
            foreach (var d in Descendants(child)) yield return d;
        }
    }

    private static bool HasDirectChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.Name == name) return true;
        return false;
    }

    private static Transform? DirectChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).GameObject.Name == name) return parent.GetChild(i);
        return null;
    }

    private static void DestroyObject(EngineObject obj)
    {
        if (Application.IsPlaying) EngineObject.Destroy(obj);
        else EngineObject.DestroyImmediate(obj);
    }

    /// <summary>
    /// Returns the rows added by this call, so a repeat over unchanged menus gives 0.
    /// </summary>
    public static int InstallInLoadedMenus()
    {
        int added = 0;
        foreach (var menu in GameObject.FindObjectsOfType<DetailedControlsMenuController>(includeInactive: true))
            if (InLoadedScene(menu)) added += InstallIntoMenu(menu);
        return added;
    }

    public static int InstallIntoMenu(DetailedControlsMenuController menu)
    {
        var templates = Descendants(menu.Transform)
            .Where(t => t.GameObject.Name == TemplateToggleRowName
                && (t.GameObject.GetComponentInChildren<SwitchToggle>(true) is not null
                    || t.GameObject.GetComponentInChildren<Toggle>(true) is not null))
            .ToList();
        int added = 0;
        foreach (var template in templates)
        {
            // Checked anew for each template: of two templates under one parent, the first gets a
            // row and the second then finds it and is skipped.
            if (template.Parent is null || HasDirectChild(template.Parent, InstalledToggleRowName)) continue;
            if (InstallBesideTemplate(template)) added++;
        }
        return added;
    }

    private static bool InstallBesideTemplate(Transform template)
    {
        var syncs = template.GameObject.GetComponentsInChildren<UOMToggleSync>(true);
        // The earlier flags are put back in the finally block, even if cloning throws, so a sync
        // that was already disabled stays disabled.
        var wasEnabled = syncs.Select(s => s.Enabled).ToArray();
        GameObject clone;
        try
        {
            // The clone must not write the unit setting while it is being made.
            foreach (var s in syncs) s.Enabled = false;
            clone = GameObject.Instantiate(template.GameObject, template.Parent, worldPositionStays: false);
        }
        finally
        {
            for (int i = 0; i < syncs.Count; i++) syncs[i].Enabled = wasEnabled[i];
        }
        clone.Name = InstalledToggleRowName;
        clone.Transform.SiblingIndex = template.SiblingIndex + 1;
        // The clone must lose its unit syncs before its toggle is bound to diagnostics, or one
        // switch would serve two settings.
        foreach (var s in clone.GetComponentsInChildren<UOMToggleSync>(true)) EngineObject.DestroyImmediate(s);
        ConfigurePlacement(template, clone.Transform);
        ConfigureLabels(clone);

        // A SwitchToggle is preferred; a plain Toggle is looked for only when there is none.
        var sw = clone.GetComponentInChildren<SwitchToggle>(true);
        var toggle = sw is null ? clone.GetComponentInChildren<Toggle>(true) : null;
        if (sw is null && toggle is null)
        {
            DestroyObject(clone);
            return false;
        }
        var host = sw is not null ? sw.GameObject : toggle!.GameObject;
        var sync = host.GetComponent<CrashDiagnosticsToggleSync>() ?? host.AddComponent<CrashDiagnosticsToggleSync>();
        if (sw is not null) sync.Bind(sw);
        else sync.Bind(toggle!);
        sync.RefreshFromDiagnostics();
        return true;
    }

    /// <summary>
    /// Does nothing under a layout group, which places its children itself. Otherwise the clone
    /// goes below the template and lower siblings move down by the same offset. With a template at
    /// y -100 and 60 high, the offset is 78: the clone lands at -178 and a sibling at -170 moves to
    /// -248.
    /// </summary>
    private static void ConfigurePlacement(Transform template, Transform clone)
    {
        if (template is not RectTransform t || clone is not RectTransform c || t.Parent is not { } parent) return;
        if (parent.GameObject.GetComponent<LayoutGroup>() is not null) return;
        // On a stretched row SizeDelta can be zero or negative, so the larger of its magnitude and
        // the actual height is taken.
        float height = MathF.Max(MathF.Abs(t.SizeDelta.Y), t.Rect.Height);
        float offset = height > 0f ? height + ManualRowSpacing : FallbackRowOffset;
        c.AnchoredPosition = t.AnchoredPosition - new Vector2(0f, offset);
        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (parent.GetChild(i) is not RectTransform sibling || sibling == t || sibling == c) continue;
            // Anchored positions can be compared only between rows with the same anchors. The
            // limit is on the squared distance, so it allows a difference of about 0.00001.
            if (Vector2.DistanceSquared(sibling.AnchorMin, t.AnchorMin) >= 1e-10f
                || Vector2.DistanceSquared(sibling.AnchorMax, t.AnchorMax) >= 1e-10f) continue;
            if (sibling.AnchoredPosition.Y < t.AnchoredPosition.Y)
                sibling.AnchoredPosition -= new Vector2(0f, offset);
        }
    }

    /// <summary>
    /// Metric becomes Off and Imperial becomes On, matching the order the profile row uses. The
    /// first label with any other text, even empty, takes the title, and later ones keep their
    /// text.
    /// </summary>
    private static void ConfigureLabels(GameObject clone)
    {
        bool titled = false;
        foreach (var label in clone.GetComponentsInChildren<Label>(true))
        {
            string text = (label.Text ?? "").Trim().ToLowerInvariant();
            if (text is "metric" or "off") label.Text = "Off";
            else if (text is "imperial" or "on") label.Text = "On";
            else if (!titled)
            {
                label.Text = "Diagnostics & usage";
                titled = true;
            }
        }
    }

    public static int InstallInProfileSettingsPages()
    {
        int added = 0;
        foreach (var profile in GameObject.FindObjectsOfType<ProfileController>(includeInactive: true))
        {
            if (!InLoadedScene(profile)) continue;
            var templates = Descendants(profile.Transform)
                .Where(t => t.GameObject.Name == ProfileSettingsTemplateRowName && t.Parent is not null
                    && t.GameObject.GetComponentsInChildren<Toggle>(true).Count > 1)
                .ToList();
            foreach (var template in templates)
            {
                var list = template.Parent!;
                if (HasDirectChild(list, ProfileSettingsInstalledRowName))
                {
                    // A list that already has the row is still measured again, as its rows or
                    // viewport may have changed. This also scrolls it back to the top.
                    ConfigureProfileSettingsScrolling(list);
                    continue;
                }
                if (!InstallProfileSettingsRow(template)) continue;
                added++;
                ConfigureProfileSettingsScrolling(list);
            }
        }
        return added;
    }

    /// <summary>
    /// Paths are relative to the cloned row and still use the template's names Metric and Imperial.
    /// A path that is not found is skipped, which is why both forms of the Imperial button can be
    /// listed.
    /// </summary>
    private static readonly (string Path, string Text)[] ProfileTexts =
    [
        ("Content/Text/Title", "Diagnostics & usage data"),
        ("Content/Text/Description", "Share diagnostics and usage data."),
        ("Content/ToggleButtons/Horizontal Grouping/Metric/Button/Title", "Off"),
        ("Content/ToggleButtons/Horizontal Grouping/Imperial/Button (1)/Title", "On"),
        ("Content/ToggleButtons/Horizontal Grouping/Imperial/Button/Title", "On"),
    ];

    private static bool InstallProfileSettingsRow(Transform template)
    {
        var list = template.Parent!;
        var clone = GameObject.Instantiate(template.GameObject, list, worldPositionStays: false);
        clone.Name = ProfileSettingsInstalledRowName;
        // The new row follows the handedness row where there is one, otherwise the template.
        var after = DirectChild(list, ProfileSettingsHandednessRowName) ?? template;
        clone.Transform.SiblingIndex = after.SiblingIndex + 1;
        foreach (var c in clone.GetComponentsInChildren<ImperialToggleHandler>(true)) EngineObject.DestroyImmediate(c);
        foreach (var c in clone.GetComponentsInChildren<HandednessToggleSetter>(true)) EngineObject.DestroyImmediate(c);
        foreach (var c in clone.GetComponentsInChildren<UOMToggleSync>(true)) EngineObject.DestroyImmediate(c);
        // Has to run before the two renames below, which would break the paths.
        foreach (var (path, text) in ProfileTexts)
            if (clone.Transform.Find(path)?.GameObject.GetComponent<Label>() is { } label) label.Text = text;
        if (clone.Transform.FindDeep("Metric") is { } metric) metric.GameObject.Name = "Off";
        if (clone.Transform.FindDeep("Imperial") is { } imperial) imperial.GameObject.Name = "On";

        var toggles = clone.GetComponentsInChildren<Toggle>(true);
        // After the renames the toggle is normally found under "Off"; "Metric" is tried first in
        // case another object still has that name. If neither leads to a toggle, the first in the
        // row is used, and the second for On.
        var off = FirstToggleBelow(clone, "Metric") ?? FirstToggleBelow(clone, "Off") ?? toggles.ElementAtOrDefault(0);
        var on = FirstToggleBelow(clone, "Imperial") ?? FirstToggleBelow(clone, "On") ?? toggles.ElementAtOrDefault(1);
        // One toggle cannot stand for both choices, so the same one found twice counts as a
        // failure.
        if (off is null || on is null || ReferenceEquals(off, on))
        {
            DestroyObject(clone);
            return false;
        }
        var sync = clone.GetComponent<CrashDiagnosticsSegmentedToggleSync>() ?? clone.AddComponent<CrashDiagnosticsSegmentedToggleSync>();
        sync.Bind(off, on);
        sync.RefreshFromDiagnostics();
        return true;
    }

    /// <summary>
    /// Gives null both when the name is missing and when no toggle lies there, so the caller's
    /// chain moves on to its next choice.
    /// </summary>
    private static Toggle? FirstToggleBelow(GameObject root, string name) =>
        root.Transform.FindDeep(name)?.GameObject.GetComponentInChildren<Toggle>(true);

    /// <summary>
    /// Makes the list's parent the viewport, reusing a ScrollRect and RectMask that are already
    /// there, so repeated calls do not stack components. Does nothing unless both list and parent
    /// are RectTransforms.
    /// </summary>
    public static void ConfigureProfileSettingsScrolling(Transform list)
    {
        if (list is not RectTransform content || content.Parent is not RectTransform viewport) return;
        var scroll = viewport.GameObject.GetComponent<ScrollRect>() ?? viewport.GameObject.AddComponent<ScrollRect>();
        if (viewport.GameObject.GetComponent<RectMask>() is null) viewport.GameObject.AddComponent<RectMask>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Inertia = true;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        scroll.ScrollSensitivity = ProfileSettingsScrollSensitivity;

        // Pins the list to the viewport's top edge at full width, with the pivot at the top, so
        // that added height extends downward.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = Vector2.Zero;
        content.OffsetMin = new Vector2(0f, content.OffsetMin.Y);
        content.OffsetMax = new Vector2(0f, 0f);

        var group = content.GameObject.GetComponent<VerticalLayoutGroup>();
        // Adds up the height by hand as the layout group would: with padding 10 and 10, spacing 8
        // and three rows of 60, it is 20 + 180 + 16 = 216. Without a group, padding and spacing
        // count as zero.
        float height = group is null ? 0f : group.Padding.Top + group.Padding.Bottom;
        int counted = 0;
        for (int i = 0; i < content.ChildCount; i++)
        {
            if (content.GetChild(i) is not RectTransform child || !child.GameObject.ActiveSelf) continue;
            if (counted > 0 && group is not null) height += group.Spacing;
            // The largest of the three measures is used, so a row whose rect has not been laid out
            // yet can still count through its set or preferred size.
            height += MathF.Max(MathF.Max(child.Rect.Height, child.SizeDelta.Y), LayoutUtility.GetPreferredHeight(child));
            counted++;
        }
        float viewportHeight = viewport.Rect.Height;
        // Never shorter than the viewport: a height of 216 in a viewport of 400 gives 400, while
        // 692 stays 692 and can scroll.
        content.SizeDelta = new Vector2(content.SizeDelta.X, MathF.Max(viewportHeight, height));
        scroll.VerticalNormalizedPosition = 1f;
    }
}

/*
 * Checks that theme colours reach UI controls through their setter components, and that a slider
 * value is written as text. Each test builds its own TestHost and loads a scene. Tests that need
 * colours then call InstallTheme, which fills the static Theme.Instance the setters read, so it
 * has to run before a setter looks up its names. Some setters act when their object becomes
 * active, others when a method is called or as frames are stepped, and the tests follow that
 * order.
 */
using System.Globalization;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Platform.Theming;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Shell;

public class ThemeColorSetterTests
{
    private static readonly Color Brand = new(0.9f, 0.5f, 0.1f);
    private static readonly Color Hover = new(1f, 0.7f, 0.3f);
    private static readonly Color Chosen = new(0.2f, 0.8f, 0.4f);

    /// <summary>
    /// Replaces the theme shared through the static Theme.Instance. A name outside these three,
    /// such as "NoSuchColour", has no entry and so stands for an unknown colour.
    /// </summary>
    private static void InstallTheme() => Theme.Instance = new Theme(new ThemeData("Dark", new Dictionary<string, Color>
    {
        ["Brand"] = Brand, ["BrandHover"] = Hover, ["Chosen"] = Chosen,
    }));

    [Fact]
    public void Known_names_replace_state_colours_and_unknown_ones_keep_them()
    {
        using var host = new TestHost();
        host.LoadScene();
        InstallTheme();
        var go = GameObject.CreateUI("Button");
        // The object stays inactive while the names are filled in, because the setter applies its
        // colours on activation. On an active object it would run inside AddComponent, before the
        // names are set.
        go.SetActive(false);
        var button = go.AddComponent<Button>();
        var before = button.Colors;
        var setter = go.AddComponent<ButtonColorSetter>();
        setter.normalColorName = "Brand";
        setter.highlightedColorName = "BrandHover";
        setter.pressedColorName = "NoSuchColour";

        go.SetActive(true);

        var after = button.Colors;
        Assert.Equal(Brand, after.NormalColor);
        Assert.Equal(Hover, after.HighlightedColor);
        // "NoSuchColour" is not in the theme, so the pressed colour must equal the one read before
        // the setter was added.
        Assert.Equal(before.PressedColor, after.PressedColor);
        Assert.Equal(before.DisabledColor, after.DisabledColor);
        Assert.Equal(before.FadeDuration, after.FadeDuration);
        Assert.Equal(before.ColorMultiplier, after.ColorMultiplier);
    }

    [Theory]
    [InlineData(typeof(Toggle), typeof(ToggleColorSetter))]
    [InlineData(typeof(Dropdown), typeof(DropdownColorSetter))]
    [InlineData(typeof(Scrollbar), typeof(ScrollbarColorSetter))]
    [InlineData(typeof(Slider), typeof(SliderColorSetter))]
    public void Each_control_setter_colours_the_control_on_its_object(Type control, Type setterType)
    {
        using var host = new TestHost();
        host.LoadScene();
        InstallTheme();
        var go = GameObject.CreateUI("Control");
        go.SetActive(false);
        // The casts also check the types: a control that is no Selectable, or a setter not derived
        // from ThemeColorSetter, fails here.
        var selectable = (Selectable)go.AddComponent(control);
        var setter = (ThemeColorSetter)go.AddComponent(setterType);
        setter.selectedColorName = "Chosen";

        go.SetActive(true);

        Assert.Equal(Chosen, selectable.Colors.SelectedColor);
    }

    [Fact]
    public void Missing_theme_or_control_is_logged_and_changes_nothing()
    {
        using var host = new TestHost();
        host.LoadScene();
        var withButton = GameObject.CreateUI("A");
        var button = withButton.AddComponent<Button>();
        var colours = button.Colors;
        // The object is already active, so the setter runs during AddComponent and logs at once,
        // with no frame stepped. The test counts on Theme.Instance still being null after
        // LoadScene.
        withButton.AddComponent<ButtonColorSetter>().normalColorName = "Brand";
        Assert.True(host.Logged(LogType.Error, "Theme.Instance is null!"));
        Assert.Equal(colours, button.Colors);

        // With a theme in place the setter gets past the theme check, so the next error is about
        // the missing button.
        InstallTheme();
        GameObject.CreateUI("B").AddComponent<ButtonColorSetter>();
        Assert.True(host.Logged(LogType.Error, "Button component not found!"));

        var toggler = GameObject.CreateUI("C").AddComponent<ImageColorToggler>();
        toggler.ToggleColor(true);
        Assert.True(host.Logged(LogType.Error, "Target Image is null!"));
    }

    [Fact]
    public void Image_takes_the_on_or_off_theme_colour()
    {
        using var host = new TestHost();
        host.LoadScene();
        InstallTheme();
        var image = GameObject.CreateUI("Icon").AddComponent<Image>();
        var toggler = image.GameObject.AddComponent<ImageColorToggler>();
        toggler.onColorName = "Chosen";
        toggler.offColorName = "Brand";
        toggler.targetImage = image;

        // ToggleColor works at once: the image is read back without stepping a frame.
        toggler.ToggleColor(true);
        Assert.Equal(Chosen, image.Color);
        toggler.ToggleColor(false);
        Assert.Equal(Brand, image.Color);
    }

    [Fact]
    public void Menu_item_label_eases_to_hover_only_while_its_toggle_is_off()
    {
        using var host = new TestHost();
        host.LoadScene();
        InstallTheme();
        var go = GameObject.CreateUI("Item");
        var toggle = go.AddComponent<Toggle>();
        var label = GameObject.CreateUI("Label", go.Transform).AddComponent<Label>();
        var setter = go.AddComponent<MenuItemTextColorSetter>();
        setter.normalTextColorName = "Brand";
        setter.highlightedTextColorName = "BrandHover";
        setter.selectedTextColorName = "Chosen";
        host.Step();
        Assert.Equal(Brand, label.Color);

        var pointer = new PointerEventData(EventSystem.Current);
        setter.OnPointerEnter(pointer);
        // One frame is enough to leave the normal colour but the fade needs longer, so the hover
        // colour is checked after two seconds.
        host.Step();
        Assert.NotEqual(Brand, label.Color);
        host.StepSeconds(2);
        Assert.True(Near(Hover, label.Color));

        // With the toggle on, pointer enter must lead to the selected colour instead of hover, and
        // pointer exit must not bring the normal colour back. The last second gives a wrong fade
        // time to show.
        toggle.IsOn = true;
        setter.OnPointerEnter(pointer);
        host.StepSeconds(2);
        Assert.True(Near(Chosen, label.Color));
        setter.OnPointerExit(pointer);
        host.StepSeconds(1);
        Assert.True(Near(Chosen, label.Color));
    }

    [Fact]
    public void Toggle_label_greys_out_only_while_the_toggle_is_locked()
    {
        using var host = new TestHost();
        host.LoadScene();
        var go = GameObject.CreateUI("Tab");
        var toggle = go.AddComponent<Toggle>();
        var label = GameObject.CreateUI("Label", go.Transform).AddComponent<Label>();
        var icon = GameObject.CreateUI("Icon", go.Transform).AddComponent<Image>();
        var setter = go.AddComponent<ToggleTextColorSetter>();
        setter.text = label;
        setter._icon = icon;
        var grey = new Color(0.4f, 0.4f, 0.4f);
        toggle.SetIsOnWithoutNotify(true);

        // The toggle is still interactable here, so the grey is stored but the label keeps its on
        // colour.
        setter.SetDisabledTextColor(grey);
        Assert.Equal(setter.textOnColor, label.Color);

        toggle.Interactable = false;
        // Once the toggle is locked, the same call with true gives the label the grey, while the
        // icon keeps its on colour.
        setter.SetTextColor(true);
        Assert.Equal(grey, label.Color);
        Assert.Equal(setter.iconOnColor, icon.Color);

        // Passing null clears the stored grey, so the label returns to its on colour although the
        // toggle is still locked.
        setter.SetDisabledTextColor(null);
        Assert.Equal(setter.textOnColor, label.Color);
    }

    [Fact]
    public void Slider_value_shows_as_a_multiplier()
    {
        using var host = new TestHost();
        host.LoadScene();
        var label = GameObject.CreateUI("Value").AddComponent<Label>();
        var setter = label.GameObject.AddComponent<SliderTextXSetter>();
        host.Step();

        setter.UpdateText(1.5f);

        // The expected text uses the current culture, as the setter does: "1.5x" where the decimal
        // mark is a point, "1,5x" where it is a comma.
        Assert.Equal(1.5f.ToString(CultureInfo.CurrentCulture) + "x", label.Text);
    }

    /// <summary>
    /// Compares eased colours channel by channel, alpha included, with a tolerance of 0.001: 0.7
    /// against 0.7005 passes, 0.7 against 0.702 does not.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f && MathF.Abs(a.A - b.A) < 1e-3f;
}

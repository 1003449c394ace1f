using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Shell;

public class MenuNavigationTests
{
    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(2, new[] { false, false, true })]
    [InlineData(-1, new[] { false, false, false })]
    [InlineData(3, new[] { false, false, false })]
    public void SwitchToTab_shows_only_that_view(int tab, bool[] shown)
    {
        using var host = new TestHost();
        host.LoadScene();
        var views = Enumerable.Range(0, 3).Select(i => new GameObject("View " + i)).ToArray();
        var nav = new GameObject("Nav").AddComponent<Menu_Navigation>();
        nav.Views = views;

        nav.SwitchToTab(tab);

        Assert.Equal(shown, views.Select(v => v.ActiveSelf).ToArray());
    }

    [Fact]
    public void Default_tab_shows_at_start_and_tab_buttons_switch_on_click()
    {
        using var host = new TestHost();
        host.LoadScene();
        var views = Enumerable.Range(0, 2).Select(i => new GameObject("View " + i)).ToArray();
        var nav = new GameObject("Nav").AddComponent<Menu_Navigation>();
        nav.Views = views;
        nav.DefaultTabID = 1;
        var button = GameObject.CreateUI("Tab 0").AddComponent<Button>();
        var activator = button.GameObject.AddComponent<ButtonTabActivator>();
        activator.menuNavigation = nav;
        activator.TabID = 0;
        host.Step();
        Assert.Equal(new[] { false, true }, views.Select(v => v.ActiveSelf).ToArray());

        button.Press();

        Assert.Equal(new[] { true, false }, views.Select(v => v.ActiveSelf).ToArray());
    }

    [Fact]
    public void CanvasPlacement_puts_the_canvas_ahead_and_slightly_below_the_gaze()
    {
        using var host = new TestHost();
        host.LoadScene();
        var head = new GameObject("Head") { Tag = Camera.MainCameraTag };
        head.Transform.SetPositionAndRotation(new Vector3(0f, 1.6f, 0f), MathUtil.Euler(0f, 90f, 0f));
        head.AddComponent<Camera>();
        var canvas = GameObject.CreateUI("Panel");
        var placement = canvas.AddComponent<CanvasPlacement>();

        host.Step();

        float drop = MathF.Tan(4f * MathUtil.Deg2Rad) * 2f;
        Assert.True(Vector3.Distance(new Vector3(2f, 1.6f - drop, 0f), canvas.Transform.Position) < 1e-4f);
        Assert.True(MathUtil.Approximately(head.Transform.Rotation, canvas.Transform.Rotation));
        Assert.Equal(new Vector3(2f), canvas.Transform.LocalScale);
        Assert.Equal(4f, placement.Angle);
    }

    [Fact]
    public void CanvasPlacement_without_a_head_camera_logs_and_stays()
    {
        using var host = new TestHost();
        host.LoadScene();
        var canvas = GameObject.CreateUI("Panel");
        canvas.AddComponent<CanvasPlacement>();

        host.Step();

        Assert.True(host.Logged(LogType.Error, "Main camera not found!"));
        Assert.Equal(Vector3.Zero, canvas.Transform.Position);
    }

    [Fact]
    public void ClosePopup_hides_and_SetToggleSelected_notifies()
    {
        using var host = new TestHost();
        host.LoadScene();
        var popup = new GameObject("Popup");
        var close = new GameObject("Close").AddComponent<ClosePopup>();
        close.popup = popup;
        var toggle = GameObject.CreateUI("Toggle").AddComponent<Toggle>();
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        toggle.GameObject.AddComponent<SetToggleSelected>().myToggle = toggle;

        close.Close();
        host.Step();

        Assert.False(popup.ActiveSelf);
        Assert.Equal(new[] { true }, values);
    }
}

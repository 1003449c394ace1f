/*
 * Checks two pieces of the stencil browser in a test host: the panel that borrows an existing view
 * for a picker, and the hover highlight of a stencil. The panel test changes the view through the
 * panel, disposes it and compares the view with the state set up at the start. The highlight test
 * steps time by hand to catch the colour during its easing, at its end and after the object is
 * disabled.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Library;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Library.Grid;

public class BrowserPanelTests
{
    [Fact]
    public void A_borrowed_view_comes_back_as_it_was_with_its_rows_and_children()
    {
        using var host = new TestHost();
        var home = GameObject.CreateUI("Home");
        // First takes sibling index 0, so Library sits at 1 and the test can tell a restored
        // position from a plain reparenting to index 0.
        GameObject.CreateUI("First", home.Transform);
        var view = GameObject.CreateUI("Library", home.Transform);
        var rt = view.RectTransform!;
        (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta, rt.AnchoredPosition) =
            (new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, 1f), new Vector2(300f, 200f), new Vector2(12f, -7f));
        rt.LocalScale = new Vector3(0.5f);
        var header = GameObject.CreateUI("Header", view.Transform);
        var row = GameObject.CreateUI("Row", view.Transform);
        var styled = GameObject.CreateUI("Styled", view.Transform).AddComponent<LayoutElement>();
        styled.PreferredHeight = 80f;
        var picker = GameObject.CreateUI("Picker");
        picker.RectTransform!.SizeDelta = new Vector2(900f, 600f);

        // Construction alone hides the view, moves it under the picker, stretches it to the
        // picker's 900 by 600 and hides the listed children.
        var panel = new StencilBrowserPanel(view, picker.Transform, ["Header"]);
        Assert.False(view.ActiveSelf);
        Assert.Same(picker.Transform, view.Transform.Parent);
        Assert.Equal(new Vector2(900f, 600f), rt.Rect.Size);
        Assert.False(header.ActiveSelf);
        panel.SetVisible(true);
        panel.SetChildVisible("Header", true);
        panel.SetRowHeight("Row", 50f);
        panel.SetRowHeight("Styled", 40f);
        // The second change matters: disposal must bring back the 80 from before the first one,
        // not the 40 that this call replaces.
        panel.SetRowHeight("Styled", 30f);
        // A path that matches no child must be ignored without an exception.
        panel.SetChildVisible("Missing/Path", false);
        Assert.Equal(50f, row.GetComponent<LayoutElement>()!.PreferredHeight);

        panel.Dispose();
        // A frame has to pass before the check that the LayoutElement added to Row is gone, as
        // destruction may wait for the end of the frame.
        host.Step();

        Assert.Same(home.Transform, view.Transform.Parent);
        Assert.Equal(1, view.Transform.SiblingIndex);
        Assert.Equal((new Vector2(0.5f), new Vector2(0f, 1f), new Vector2(300f, 200f), new Vector2(12f, -7f), new Vector3(0.5f)),
            (rt.AnchorMin, rt.Pivot, rt.SizeDelta, rt.AnchoredPosition, rt.LocalScale));
        Assert.True(view.ActiveSelf);
        Assert.True(header.ActiveSelf);
        Assert.Null(row.GetComponent<LayoutElement>());
        Assert.Equal(80f, styled.PreferredHeight);
        // After disposal the panel no longer controls the view, so hiding it through the panel has
        // no effect.
        panel.SetVisible(false);
        Assert.True(view.ActiveSelf);
    }

    [Fact]
    public void A_highlight_eases_to_its_colour_and_snaps_back_when_disabled()
    {
        using var host = new TestHost();
        var go = GameObject.CreateUI("Highlight");
        // The object stays inactive until its image and colour are set, so the hover component is
        // first enabled with both in place.
        go.SetActive(false);
        var image = go.AddComponent<Image>();
        var hover = go.AddComponent<StencilHover>();
        hover.HoverImage = image;
        image.Color = hover._normalColor;
        go.SetActive(true);
        host.Step(0.05f);
        Assert.InRange(image.Color.A, 0.01f, 0.39f);
        // Sixty steps of 0.05 make 3 seconds, ample time for the easing to settle at an alpha of
        // 0.4.
        host.StepFrames(60, 0.05f);
        Assert.Equal(0.4f, image.Color.A, 3);

        hover.ColorSwitch(new Color(1f, 0f, 0f, 1f), new Color(0f, 0f, 0f, 0f), selected: false);
        // No step follows: disabling must set the second colour at once, since a disabled
        // component gets no more frames to ease in.
        go.SetActive(false);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), image.Color);
    }
}

using System.Numerics;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using Lumaquill.Testing;
using View = Lumaquill.Diagnostics.CrashDiagnosticsConsentPromptRuntimeView;

namespace Lumaquill.Tests.Dialogs;

public class ConfirmationDialogBuilderTests
{
    [Theory]
    [InlineData(300f, 300f, false, 440f, 300f, 400f, 144f)]
    [InlineData(560f, 300f, false, 560f, 300f, 520f, 144f)]
    [InlineData(560f, 300f, true, 560f, 300f, 520f, 96f)]
    [InlineData(560f, 360f, true, 560f, 360f, 520f, 153f)]
    [InlineData(560f, 400f, false, 560f, 400f, 520f, 244f)]
    public void LaysOutTheDialogAtTheSizeRules(float requestedWidth, float requestedHeight, bool spinner,
        float width, float height, float actionWidth, float descriptionHeight)
    {
        using var host = new TestHost();
        host.LoadScene();
        var hostRect = DialogTestKit.WorldCanvasHost();
        var view = spinner
            ? View.BuildSingleSecondaryAction(hostRect, "Title", "Text", "Cancel", null, requestedWidth, requestedHeight)
            : View.Build(hostRect, "Title", "Text", "Yes", "No", null, null, requestedWidth, requestedHeight);
        host.Step();

        Assert.NotNull(view);
        Assert.Equal(View.RootName, view!.Root.Name);
        Assert.Equal(new Vector2(width, height), hostRect.Rect.Size);
        Assert.Equal(new Vector2(width, height), view.Root.RectTransform!.Rect.Size);
        var actions = view.AcceptButton!.Transform.Parent!.GameObject.RectTransform!;
        Assert.Equal("Actions", actions.GameObject.Name);
        Assert.Equal(new Vector2(actionWidth, View.ButtonHeight), actions.Rect.Size);
        Assert.Equal(descriptionHeight, view.DescriptionText!.RectTransform.Rect.Height);
        Assert.Equal(width - 40f, view.DescriptionText.RectTransform.Rect.Width);
        Assert.Equal(spinner, view.LoadingSpinner is not null);

        // Panel sprite matches the dialog's pixel size; the header sits under the top margin.
        var panel = view.Root.GetComponent<Image>()!;
        Assert.Equal(((int)width, (int)height), (panel.Sprite!.Texture.Width, panel.Sprite.Texture.Height));
        var header = view.TitleText!.Transform.Parent!.GameObject.RectTransform!;
        Assert.Equal(height / 2f - 16f, header.LocalPosition.Y + header.Rect.YMax, 3);
    }

    [Theory]
    [InlineData(569f, 259.5f, 260)]
    [InlineData(567f, 258.5f, 258)]
    [InlineData(560f, 255f, 255)]
    public void TwoButtonSpritesRoundHalvesToEvenWhileTheLayoutKeepsTheExactWidth(float requestedWidth, float buttonWidth, int spriteWidth)
    {
        using var host = new TestHost();
        host.LoadScene();
        var view = View.Build(DialogTestKit.WorldCanvasHost(), "T", "D", "Yes", "No", null, null, requestedWidth, 300f)!;
        host.Step();

        Assert.Equal(buttonWidth, view.AcceptButton!.RectTransform.Rect.Width);
        Assert.Equal(buttonWidth, view.DeclineButton!.RectTransform.Rect.Width);
        Assert.Equal(spriteWidth, DialogTestKit.TextureOf(view.AcceptButton).Width);
        Assert.Equal(spriteWidth, DialogTestKit.TextureOf(view.DeclineButton).Width);
        // Decline on the left, accept on the right.
        Assert.True(view.DeclineButton.Transform.LocalPosition.X < view.AcceptButton.Transform.LocalPosition.X);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void ABlankDeclineLabelLeavesOneFullWidthPrimaryButtonAndTheCloseButtonStillDeclines(string? declineLabel)
    {
        using var host = new TestHost();
        host.LoadScene();
        int accepted = 0, declined = 0;
        var view = View.Build(DialogTestKit.WorldCanvasHost(), "T", "D", "OK", declineLabel, () => accepted++, () => declined++)!;
        host.Step();

        Assert.Null(view.DeclineButton);
        Assert.Equal(400f, view.AcceptButton!.RectTransform.Rect.Width);
        Assert.Single(view.AcceptButton.Transform.Parent!.Children);
        // Primary: the gradient itself takes the hits, blue at the top.
        Assert.Same(view.AcceptButton.GetComponent<Image>(), view.AcceptButton.TargetGraphic);
        view.CloseButton!.Press();
        Assert.Equal((0, 1), (accepted, declined));
        view.AcceptButton.Press();
        Assert.Equal((1, 1), (accepted, declined));
    }

    [Fact]
    public void SingleSecondaryActionRunsItsActionFromTheButtonAndTheCloseButton()
    {
        using var host = new TestHost();
        host.LoadScene();
        int runs = 0;
        var view = View.BuildSingleSecondaryAction(DialogTestKit.WorldCanvasHost(), "Loading", "Wait", "Cancel", () => runs++, 300f, 300f)!;
        host.Step();

        Assert.Null(view.DeclineButton);
        Assert.Equal(400f, view.AcceptButton!.RectTransform.Rect.Width);
        var target = view.AcceptButton.TargetGraphic!;
        Assert.Equal("Button Target", target.GameObject.Name);
        Assert.False(view.AcceptButton.GetComponent<Image>()!.RaycastTarget);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), target.Color);
        Assert.True(target.DrawnWhenTransparent);
        Assert.Equal(new Vector2(View.LoadingSpinnerSize, View.LoadingSpinnerSize), view.LoadingSpinner!.Rect.Size);

        view.AcceptButton.Press();
        view.CloseButton!.Press();
        Assert.Equal(2, runs);
    }

    [Fact]
    public void PointerClicksReachTheButtonsAndTheCloseButtonFromJustOutsideItsDisc()
    {
        using var host = new TestHost();
        host.LoadScene();
        int accepted = 0, declined = 0, behind = 0;
        var hostRect = DialogTestKit.WorldCanvasHost();
        var backdrop = GameObject.CreateUI("Backdrop", hostRect.Parent);
        backdrop.RectTransform!.Stretch();
        backdrop.AddComponent<Image>();
        backdrop.AddComponent<Button>().OnClick.AddListener(() => behind++);
        backdrop.Transform.SetAsFirstSibling();
        var view = View.Build(hostRect, "T", "D", "Yes", "No", () => accepted++, () => declined++)!;
        host.Step();

        host.Click(view.AcceptButton!.RectTransform);
        Assert.Equal((1, 0), (accepted, declined));
        host.Click(view.DeclineButton!.RectTransform);
        Assert.Equal((1, 1), (accepted, declined));
        // 8 units past the disc's right edge still hits (the hit area reaches 9 beyond it).
        host.Click(view.CloseButton!.RectTransform, new Vector2(View.CloseButtonSize / 2f + 8f, 0f));
        Assert.Equal((1, 2), (accepted, declined));
        // The panel itself swallows clicks: nothing behind it is reached, nothing runs.
        host.Click(view.Root.RectTransform!, new Vector2(0f, 20f));
        Assert.Equal((1, 2, 0), (accepted, declined, behind));
        host.Click(view.Root.RectTransform!, new Vector2(0f, 300f));
        Assert.Equal(1, behind);
    }

    [Fact]
    public void HoveringTheSecondaryButtonDarkensItsOverlay()
    {
        using var host = new TestHost();
        host.LoadScene();
        var view = View.BuildSingleSecondaryAction(DialogTestKit.WorldCanvasHost(), "T", "D", "Cancel", null, 440f, 300f)!;
        host.Step();
        var target = view.AcceptButton!.TargetGraphic!;
        var rect = view.AcceptButton.RectTransform;
        var world = rect.TransformPoint(new Vector3(rect.Rect.Center, 0f));
        Engine.UI.Events.EventSystem.Current.SetPointer(0, new Ray(world - Vector3.UnitZ * 0.5f, Vector3.UnitZ), pressed: false);
        host.Step();

        Assert.Equal(90f / 255f, target.Color.A, 4);
    }

    [Theory]
    [InlineData(RenderMode.WorldSpace, -5f, -80f)]
    [InlineData(RenderMode.WorldSpace, 10f, 10f)]
    [InlineData(RenderMode.WorldSpace, 0f, 0f)]
    [InlineData(RenderMode.ScreenSpaceOverlay, -5f, -5f)]
    public void AHostInFrontOfAWorldCanvasMovesToTheDialogDepth(RenderMode mode, float localZ, float expectedZ)
    {
        using var host = new TestHost();
        host.LoadScene();
        var hostRect = DialogTestKit.WorldCanvasHost(mode, localZ);
        View.Build(hostRect, null, null);
        Assert.Equal(expectedZ, hostRect.LocalPosition.Z);
    }

    [Fact]
    public void BuildingAgainReplacesTheDialogAndAMissingHostBuildsNothing()
    {
        using var host = new TestHost();
        host.LoadScene();
        var hostRect = DialogTestKit.WorldCanvasHost();
        var first = View.Build(hostRect, null, null)!;
        host.Step();
        var second = View.Build(hostRect, "Again", "D", "OK", "", null, null)!;
        host.Step();

        Assert.False(first.Root.IsAlive());
        Assert.Single(hostRect.Children);
        Assert.Same(second.Root.Transform, hostRect.GetChild(0));
        Assert.Null(View.Build(null, null, null));
        Assert.Null(View.BuildSingleSecondaryAction(null, "T", "D", "A", null, 560f, 360f));
    }

    [Fact]
    public void ConsentVariantUsesItsOwnTexts()
    {
        using var host = new TestHost();
        host.LoadScene();
        var view = View.Build(DialogTestKit.WorldCanvasHost(), null, null)!;

        Assert.Equal("Share diagnostics and usage data?", view.TitleText!.Text);
        Assert.StartsWith("Help us improve Lumaquill by sharing diagnostics and usage data.", view.DescriptionText!.Text);
        Assert.Equal("Share", view.AcceptButton!.GetComponentInChildren<Label>()!.Text);
        Assert.Equal("Not now", view.DeclineButton!.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void DialogsOfTheSameSizeShareSpritesAndAnotherWidthAddsNewOnes()
    {
        using var host = new TestHost();
        host.LoadScene();
        var a = View.Build(DialogTestKit.WorldCanvasHost(), "A", "D", "Yes", "No", null, null, 560f, 400f)!;
        int cached = ViewKit.Sprites.Count;
        var b = View.Build(DialogTestKit.WorldCanvasHost(), "B", "D", "Yes", "No", null, null, 560f, 400f)!;
        Assert.Equal(cached, ViewKit.Sprites.Count);
        Assert.Same(a.Root.GetComponent<Image>()!.Sprite, b.Root.GetComponent<Image>()!.Sprite);
        Assert.Same(a.AcceptButton!.GetComponent<Image>()!.Sprite, b.AcceptButton!.GetComponent<Image>()!.Sprite);

        View.Build(DialogTestKit.WorldCanvasHost(), "C", "D", "Yes", "No", null, null, 600f, 400f);
        Assert.True(ViewKit.Sprites.Count > cached);
        Assert.Contains("600x400:20:FFFFFFFF:FFFFFFFF", ViewKit.Sprites.Keys);
        Assert.Contains("275x46:10:47A6ECFF:1571B4FF", ViewKit.Sprites.Keys);
        Assert.Contains("close-icon:40:3.2", ViewKit.Sprites.Keys);
    }

    [Fact]
    public void RoundedGradientRunsFromTheTopColourToTheBottomColourInsideRoundCorners()
    {
        using var host = new TestHost();
        var top = new Color(1f, 0f, 0f, 1f);
        var bottom = new Color(0f, 0f, 1f, 1f);
        var sprite = ViewKit.GetRoundedSprite(100, 46, 10f, top, bottom);
        var px = Pixels(sprite.Texture);

        Assert.False(sprite.Texture.IsReadable);
        Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Clamp), (sprite.Texture.FilterMode, sprite.Texture.WrapMode));
        Assert.Equal(100f, sprite.PixelsPerUnit);
        Assert.Equal(new Color32(255, 0, 0, 255), px(50, 45));
        Assert.Equal(new Color32(0, 0, 255, 255), px(50, 0));
        Assert.Equal(0, px(0, 0).A);
        Assert.Equal(0, px(99, 45).A);
        Assert.Equal(255, px(0, 23).A);
        Assert.Same(sprite, ViewKit.GetRoundedSprite(100, 46, 10f, top, bottom));
    }

    [Fact]
    public void CloseIconAndSpinnerAreDrawnByTheirFormulas()
    {
        using var host = new TestHost();
        var icon = Pixels(ViewKit.GetCloseIconSprite(40, 3.2f).Texture);
        Assert.Equal(255, icon(20, 20).A); // where the strokes cross
        Assert.Equal(0, icon(20, 5).A);
        Assert.Equal(0, icon(2, 2).A);

        // Ring between radii 22 and 31 around (32, 32); open over 82 degrees.
        var spinner = Pixels(View.GetSpinnerSprite(64, 9f, 82f).Texture);
        Assert.Equal(0, spinner(32, 32).A);
        Assert.Equal(0, spinner(32, 63).A);
        Assert.Equal(255, spinner(32, 58).A);
        Assert.Equal(255, spinner(58, 32).A);
        Assert.Equal(255, spinner(6, 32).A);
        // The arc starts straight down (faded in over 4 degrees) and the gap lies in the lower left.
        Assert.InRange(spinner(32, 6).A, 1, 200);
        int gapX = 32 + (int)MathF.Round(26f * MathF.Cos(-131f * MathF.PI / 180f));
        int gapY = 32 + (int)MathF.Round(26f * MathF.Sin(-131f * MathF.PI / 180f));
        Assert.Equal(0, spinner(gapX, gapY).A);
    }

    private static Func<int, int, Color32> Pixels(Texture2D texture)
    {
        var data = texture.UploadData.ToArray();
        int w = texture.Width;
        return (x, y) =>
        {
            int i = (y * w + x) * 4;
            return new Color32(data[i], data[i + 1], data[i + 2], data[i + 3]);
        };
    }
}

using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Support;
using Lumaquill.Testing;
using Lumaquill.Shell;

namespace Lumaquill.Tests.Support;

public class SupportViewsTests
{
    /// <summary>A world-space host canvas of the page size, laid out after <paramref name="build"/>.</summary>
    private static RectTransform Host(TestHost host)
    {
        host.LoadScene();
        var go = GameObject.CreateUI("Quest Support Modal");
        go.RectTransform!.SizeDelta = new Vector2(724f, 520f);
        go.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        return go.RectTransform!;
    }

    private static void Layout(RectTransform host) => host.GameObject.GetComponent<Canvas>()!.ForceUpdate();

    private static Vector2 Size(Transform root, string path) => ((RectTransform)root.Find(path)!).Rect.Size;

    [Fact]
    public void The_new_ticket_page_has_its_named_parts_at_their_sizes()
    {
        using var host = new TestHost();
        var modal = Host(host);
        var view = QuestSupportFormRuntimeView.Build(modal, null, null, null, null, null, null)!;
        view.ResetForEntry();
        Layout(modal);

        var root = view.Root!.Transform;
        Assert.Equal(QuestSupportFormRuntimeView.RootName, root.GameObject.Name);
        Assert.Equal(new Vector2(724f, 520f), ((RectTransform)root).Rect.Size);
        Assert.Equal(36f, Size(root, "Header").Y);
        Assert.Equal(new Vector2(660f, 244f), Size(root, "Category Panel"));
        Assert.Equal(new Vector2(636f, 22f), Size(root, "Category Panel/Category Label"));
        Assert.Equal(new Vector2(636f, 198f), Size(root, "Category Panel/Category Scroll View"));
        Assert.Equal(new Vector2(660f, 40f), Size(root, "Diagnostics Toggle"));
        Assert.Equal(new Vector2(28f, 28f), Size(root, "Diagnostics Toggle/Box"));
        Assert.Equal(new Vector2(660f, 72f), Size(root, "Photos and Videos"));
        Assert.Equal(new Vector2(70f, 28f), Size(root, "Photos and Videos/Header/Clear Media"));
        Assert.Equal(new Vector2(160f, 28f), Size(root, "Photos and Videos/Header/Add from Gallery"));
        Assert.Equal(new Vector2(325f, 46f), Size(root, "Actions/Back Button"));
        Assert.Equal(new Vector2(325f, 46f), Size(root, "Actions/Submit Button"));
        Assert.Equal(new Vector2(36f, 36f), Size(root, "Header/Close Button"));
        Assert.Equal(new Vector2(520f, 190f), Size(root, "Upload Overlay/Upload Progress"));
        Assert.Equal(new Vector2(52f, 52f), Size(root, "Upload Overlay/Upload Progress/Spinner"));
        Assert.False(view.StatusRoot!.ActiveSelf);
        Assert.False(view.UploadOverlay!.ActiveSelf);
        Assert.Equal(root.ChildCount - 1, view.UploadOverlay.Transform.SiblingIndex);
        Assert.True(view.IncludeDiagnosticsToggle!.IsOn);
        Assert.False(view.SubmitButton!.Interactable);
        Assert.Equal("Loading support categories...", view.CategoryMessageText!.Text);
        Assert.Equal("No photos or videos selected. Up to 4.", view.MediaAttachments!.SummaryText!.Text);

        // Built again on the same host, the page replaces the old one.
        QuestSupportFormRuntimeView.Build(modal, null, null, null, null, null, null);
        Assert.Equal(1, Enumerable.Range(0, modal.ChildCount).Count(i => modal.GetChild(i).GameObject.Name == QuestSupportFormRuntimeView.RootName));
    }

    [Fact]
    public void Categories_select_on_click_and_the_status_trades_height_with_the_category_panel()
    {
        using var host = new TestHost();
        var modal = Host(host);
        int reported = -1;
        var view = QuestSupportFormRuntimeView.Build(modal, null, null, null, i => reported = i, null, null)!;
        view.ResetForEntry();
        view.SetCategoryButtons([new SupportCategoryDto { label = "  Placement " }, new SupportCategoryDto { label = " " }, null]);

        Assert.Equal(["Placement", "Support", "Support"], view.CategoryButtons.Select(b => b.GetComponentInChildren<Label>()!.Text));
        Assert.False(view.CategoryMessageText!.GameObject.ActiveSelf);
        Assert.False(view.SubmitButton!.Interactable);

        view.CategoryButtons[1].Press();
        Assert.Equal(1, reported);
        Assert.True(view.SubmitButton.Interactable);
        Assert.Equal([false, true, false], view.CategoryButtons.Select(b => b.Transform.Find("Selected State")!.GameObject.ActiveSelf));
        Assert.Equal(1, view.CategoryButtons[1].Transform.Find("Selected State")!.SiblingIndex);

        view.SelectCategory(7);
        view.SetSubmitEnabled(true);
        Assert.False(view.SubmitButton.Interactable);
        Assert.All(view.CategoryButtons, b => Assert.False(b.Transform.Find("Selected State")!.GameObject.ActiveSelf));

        view.SetStatus("Could not reach support.", isError: true);
        Layout(modal);
        Assert.Equal(220f, Size(view.Root!.Transform, "Category Panel").Y);
        Assert.Equal(174f, Size(view.Root.Transform, "Category Panel/Category Scroll View").Y);
        Assert.Equal(ViewKit.Rgb(0xFFB4A8), view.StatusText!.Color);
        view.SetStatus("   ", isError: false);
        Layout(modal);
        Assert.False(view.StatusRoot!.ActiveSelf);
        Assert.Equal(244f, Size(view.Root.Transform, "Category Panel").Y);

        view.SetCategoryButtons([]);
        host.Step();
        Assert.Empty(view.CategoryButtons);
        Assert.Equal("Support categories are unavailable.", view.CategoryMessageText.Text);
        Assert.True(view.CategoryMessageText.GameObject.ActiveSelf);
    }

    [Fact]
    public void Entry_after_the_handoff_and_a_locked_form_restores_the_first_layout()
    {
        using var host = new TestHost();
        var modal = Host(host);
        var view = QuestSupportFormRuntimeView.Build(modal, null, null, null, null, null, null)!;
        view.SetFormInteractable(false);
        view.ShowWebsiteHandoff();
        Layout(modal);
        Assert.Equal("Finish on Website", view.TitleText!.Text);
        Assert.Equal(660f, Size(view.Root!.Transform, "Actions/Back Button").X);
        Assert.Equal("Close", view.CancelButton!.GetComponentInChildren<Label>()!.Text);
        Assert.False(view.SubmitButton!.GameObject.ActiveSelf);

        view.ResetForEntry();
        Layout(modal);
        Assert.Equal("Open new ticket", view.TitleText.Text);
        Assert.True(view.CategoryPanelRoot!.ActiveSelf && view.DiagnosticsRoot!.ActiveSelf && view.MediaAttachments!.Root!.ActiveSelf);
        Assert.Equal(("Back", "Submit"), (view.CancelButton.GetComponentInChildren<Label>()!.Text, view.SubmitButton.GetComponentInChildren<Label>()!.Text));
        Assert.Equal(325f, Size(view.Root.Transform, "Actions/Back Button").X);
        Assert.Equal(325f, Size(view.Root.Transform, "Actions/Submit Button").X);
        Assert.True(view.IncludeDiagnosticsToggle!.Interactable);

        view.SetSubmitBusy(true);
        Assert.Equal("Sending...", view.SubmitButton.GetComponentInChildren<Label>()!.Text);
        Assert.False(view.CancelButton.Interactable);
        view.SetUploadOverlay(true, "  ");
        Assert.True(view.UploadOverlay!.ActiveSelf);
        Assert.False(view.CloseButton!.Interactable);
        Assert.StartsWith("Your ticket, logs, and attachments are uploading.", view.UploadOverlayText!.Text);
    }

    [Fact]
    public void The_spinner_turns_on_its_own_canvas_with_time_stopped_and_the_page_is_not_redrawn()
    {
        using var host = new TestHost();
        var modal = Host(host);
        var view = QuestSupportFormRuntimeView.Build(modal, null, null, null, null, null, null)!;
        view.SetUploadOverlay(true, null);
        // The buttons' fade to their locked look runs first.
        host.StepFrames(20);
        var spinner = view.UploadOverlay!.GetComponentInChildren<QuestSupportSpinnerAnimator>()!;
        var page = modal.GameObject.GetComponent<Canvas>()!;
        var face = spinner.FaceCanvas!;
        Assert.True(face.GameObject.ActiveInHierarchy);
        int pageVersion = page.ContentVersion;
        int ringVersion = face.ContentVersion;
        var before = face.Transform.Rotation;
        float angle = spinner.Angle;

        host.Runtime.Time.TimeScale = 0f;
        host.StepFrames(30);

        Assert.Equal(pageVersion, page.ContentVersion);
        Assert.Equal(ringVersion, face.ContentVersion);
        Assert.InRange(spinner.Angle - angle, -110.5f, -109.5f);
        Assert.True(Quaternion.Dot(before, face.Transform.Rotation) < 0.99f, "the ring did not turn");
        // Centred on the spinner's place, in front of the page.
        var centre = ((RectTransform)spinner.Transform).TransformPoint(Vector3.Zero);
        Assert.True(Vector2.Distance(new Vector2(centre.X, centre.Y), new Vector2(face.Transform.Position.X, face.Transform.Position.Y)) < 1e-3f);
        Assert.True(face.Transform.Position.Z < centre.Z);

        view.SetUploadOverlay(false, null);
        host.Step();
        Assert.False(face.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Generated_sprites_are_made_once_per_key()
    {
        using var host = new TestHost();
        var white = Color.White;
        var a = ViewKit.GetRoundedSprite(300, 56, 10f, white, white);
        Assert.Same(a, ViewKit.GetRoundedSprite(300, 56, 10f, white, white));
        Assert.NotSame(a, ViewKit.GetRoundedSprite(300, 56, 12f, white, white));
        Assert.Same(QuestSupportFormRuntimeView.GetSpinnerSprite(64, 6f), QuestSupportFormRuntimeView.GetSpinnerSprite(64, 6f));
        Assert.Contains("300x56:10:FFFFFFFF:FFFFFFFF", ViewKit.Sprites.Keys);
        Assert.Contains("spinner:64:6", ViewKit.Sprites.Keys);
    }

    [Theory]
    // The gradient: bottom colour on row 0, top colour on the top row; corners cut by the radius.
    [InlineData(5, 0, 0.0f, 1f)]
    [InlineData(5, 10, 1.0f, 1f)]
    [InlineData(0, 5, 0.5f, 1f)]
    [InlineData(0, 0, 0.0f, 0f)]
    public void The_rounded_sprite_runs_from_the_bottom_colour_to_the_top_colour(int x, int y, float red, float alpha)
    {
        using var host = new TestHost();
        var sprite = ViewKit.GetRoundedSprite(10, 11, 3f, new Color(1f, 0f, 0f), new Color(0f, 0f, 0f));
        var texel = Texel(sprite.Texture, x, y);
        Assert.Equal(red, texel.R, 2);
        Assert.Equal(alpha, texel.A, 1);
    }

    [Fact]
    public void The_spinner_ring_is_open_up_to_42_degrees_and_brightest_near_360()
    {
        using var host = new TestHost();
        var sprite = QuestSupportFormRuntimeView.GetSpinnerSprite(64, 6f);
        float AlphaAt(float degrees)
        {
            float r = 0.36f * 64, a = degrees * MathF.PI / 180f;
            return Texel(sprite.Texture, (int)(32 + r * MathF.Cos(a)), (int)(32 + r * MathF.Sin(a))).A;
        }
        Assert.Equal(0f, AlphaAt(20f), 2);
        Assert.True(AlphaAt(350f) > AlphaAt(120f));
        Assert.True(AlphaAt(350f) > 0.8f);
        Assert.Equal(0f, Texel(sprite.Texture, 32, 32).A, 2);
    }

    // Generated textures keep only what the window uploads, rows from the bottom.
    private static Color Texel(Lumaquill.Engine.Rendering.Texture2D texture, int x, int y)
    {
        var data = texture.UploadData.Span;
        int i = (y * texture.Width + x) * 4;
        return new Color32(data[i], data[i + 1], data[i + 2], data[i + 3]).ToColor();
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 5f, 3f, 3f)]
    [InlineData(0f, 0f, 10f, 0f, -4f, 3f, 5f)]
    [InlineData(2f, 2f, 2f, 2f, 5f, 6f, 5f)]
    public void Distance_to_a_segment_clamps_to_its_ends(float ax, float ay, float bx, float by, float px, float py, float expected) =>
        Assert.Equal(expected, Lumaquill.Engine.Rendering.ProceduralSprites.DistanceToSegment(new Vector2(px, py), new Vector2(ax, ay), new Vector2(bx, by)), 4);

    public static TheoryData<SupportMediaAttachment?[]?, string> Summaries => new()
    {
        { null, "No photos or videos selected. Up to 4." },
        {
            [
                new SupportMediaAttachment { path = "/m/a.jpg", sizeBytes = 1024 },
                new SupportMediaAttachment { path = "/m/clip.mp4", displayName = "  ", sizeBytes = 2048 },
                new SupportMediaAttachment { displayName = " Third ", sizeBytes = 1024 },
            ],
            "3 of 4 selected \u00B7 4 KB \u00B7 a.jpg, clip.mp4 +1 more"
        },
        { [new SupportMediaAttachment { sizeBytes = 10 }], "1 of 4 selected \u00B7 10 B \u00B7 Horizon media" },
    };

    [Theory]
    [MemberData(nameof(Summaries))]
    public void The_media_summary_names_the_first_two(SupportMediaAttachment?[]? items, string expected) =>
        Assert.Equal(expected, SupportMediaAttachmentsRuntimeView.BuildSummary(items, 4));

    [Fact]
    public void The_media_buttons_follow_the_count_the_limit_and_the_busy_flag()
    {
        using var host = new TestHost();
        var modal = Host(host);
        var block = SupportMediaAttachmentsRuntimeView.Build(modal, null, null)!;
        Assert.True(block.AddButton!.Interactable);
        Assert.False(block.ClearButton!.Interactable);

        var two = new SupportMediaAttachment?[] { new() { path = "a" }, new() { path = "b" } };
        block.SetAttachments(two, new SupportMediaAttachmentLimits { MaxAttachments = 2 });
        Assert.False(block.AddButton.Interactable);
        Assert.True(block.ClearButton.Interactable);

        block.SetAttachments(two[..1], null);
        block.SetBusy(true);
        Assert.Equal("Opening Gallery...", block.AddButton.GetComponentInChildren<Label>()!.Text);
        Assert.False(block.AddButton.Interactable || block.ClearButton.Interactable);
        block.SetBusy(false);
        block.InteractionEnabled = false;
        block.RefreshButtons();
        Assert.False(block.AddButton.Interactable || block.ClearButton.Interactable);
        Assert.Equal("Add from Gallery", block.AddButton.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void A_button_that_cannot_be_pressed_fades_its_label_until_it_can()
    {
        using var host = new TestHost();
        var modal = Host(host);
        var view = QuestSupportFormRuntimeView.Build(modal, null, null, null, null, null, null)!;
        view.ResetForEntry();
        host.Step();
        Label LabelOf(Button b) => b.GetComponentInChildren<Label>()!;
        var submit = LabelOf(view.SubmitButton!);
        var back = LabelOf(view.CancelButton!);
        Color backColour = back.Color;

        Assert.False(view.SubmitButton!.Interactable);
        Assert.Equal(Color.White with { A = SupportButtonDisabledLabel.DisabledAlpha }, submit.Color);
        Assert.Equal(1f, backColour.A);

        view.SubmitButton.Interactable = true;
        host.Step();
        Assert.Equal(Color.White, submit.Color);

        // A canvas group above locks the page: every label fades, and comes back whole with it.
        var group = modal.GameObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        host.Step();
        Assert.Equal(backColour with { A = SupportButtonDisabledLabel.DisabledAlpha }, back.Color);
        Assert.Equal(Color.White with { A = SupportButtonDisabledLabel.DisabledAlpha }, submit.Color);
        group.Interactable = true;
        host.Step();
        Assert.Equal(backColour, back.Color);
        Assert.Equal(Color.White, submit.Color);
    }
}

using System.Globalization;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using static Lumaquill.Support.QuestSupportFormRuntimeView;
using static Lumaquill.Shell.ViewKit;

namespace Lumaquill.Support;

/// <summary>The quick-solution page: a support category's self-help text with "That fixed it" and "These steps didn't help".</summary>
public sealed class QuestSupportTroubleshootingRuntimeView
{
    public const string RootName = "Lumaquill Generated Support Troubleshooting Modal";
    public const float FrameRadius = 18f;
    public const float ControlRadius = 12f;
    public const float ButtonHeight = 46f;
    public const float ButtonSpacing = 10f;
    public const float CloseButtonSize = 36f;
    public const float HeaderTitleSideReserve = 52f;
    public const float ActionColumnWidth = 660f;
    public const float HalfButtonWidth = 325f;
    public const float ContentPanelHeight = 390f;
    public const float ContentViewportHeight = 358f;
    public const float BodyTextWidth = 624f;

    public const string DefaultTitle = "Try these steps first";
    public const string DefaultDescription = "These suggestions solve many common issues. Try them before creating a ticket.";

    public GameObject? Root;
    public Label? TitleText;
    public Label? BodyText;
    public RectTransform? BodyContentRect;
    public Button? CloseButton;
    public Button? FixedButton;
    public Button? ContinueButton;

    private QuestSupportTroubleshootingRuntimeView()
    {
    }

    /// <summary>Builds the page hidden, leaving the host's other pages as they are.</summary>
    public static QuestSupportTroubleshootingRuntimeView? Build(Transform? modalTransform, Action? onFixed, Action? onContinue, Action? onClose)
    {
        if (!modalTransform.IsAlive()) return null;
        var root = PrepareHost(modalTransform!, RootName, ModalMetrics.Support.Width, ModalMetrics.Support.Height, deactivateOthers: false);
        var view = new QuestSupportTroubleshootingRuntimeView { Root = root.GameObject };
        AddPageFrame(root, (int)ModalMetrics.Support.Width, (int)ModalMetrics.Support.Height, spacing: 8f);

        (view.TitleText, view.CloseButton) = BuildHeader(root, DefaultTitle, 24f, 17f, 24f, 36f, TextLight, onClose);

        var panel = CreateCard("Troubleshooting Panel", root, CardColor, (int)ActionColumnWidth, (int)ContentPanelHeight, ControlRadius);
        AddLayoutElement(panel.GameObject, ActionColumnWidth, ContentPanelHeight);
        var scroll = panel.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        scroll.ScrollSensitivity = 24f;
        var viewport = CreateRect("Viewport", panel.Transform);
        Stretch(viewport, 14f, 14f, 14f, 14f);
        viewport.GameObject.AddComponent<RectMask>();
        var content = CreateRect("Content", viewport);
        AnchorTopEdge(content);
        content.SizeDelta = content.SizeDelta with { Y = ContentViewportHeight };
        scroll.Viewport = viewport;
        scroll.Content = content;
        var body = CreateText("Body", content, string.Empty, 17f, FontStyles.Normal, TextAnchor.UpperLeft, TextLight);
        body.RichText = false;
        body.LineSpacing = BodyLineSpacing;
        Stretch(body.RectTransform, 4f, 2f, 4f, 2f);

        var actions = CreateActionRow(root);
        view.FixedButton = CreateButton("Fixed Button", actions, "That fixed it", ButtonStyle.Secondary, HalfButtonWidth, ButtonHeight);
        if (onFixed is not null) view.FixedButton.OnClick.AddListener(onFixed);
        view.ContinueButton = CreateButton("Continue Button", actions, "These steps didn't help", ButtonStyle.Primary, HalfButtonWidth, ButtonHeight);
        if (onContinue is not null) view.ContinueButton.OnClick.AddListener(onContinue);

        view.BodyText = body;
        view.BodyContentRect = content;
        root.GameObject.SetActive(false);
        return view;
    }

    // Line spacing 6 is an extra 6 % of an em between lines; the engine's labels take a multiple of the line
    // height, which is about 1.2 em.
    private const float BodyLineSpacing = 1f + 0.06f / 1.2f;

    public void SetContent(SupportCategoryTroubleshootingDto? troubleshooting)
    {
        if (TitleText.IsAlive())
            TitleText!.Text = string.IsNullOrWhiteSpace(troubleshooting?.title) ? DefaultTitle : troubleshooting!.title!.Trim();
        if (!BodyText.IsAlive()) return;
        BodyText!.Text = BuildBodyText(troubleshooting);
        if (BodyContentRect.IsAlive())
        {
            float height = Math.Max(ContentViewportHeight, BodyText.GetPreferredHeight(BodyTextWidth) + 18f);
            BodyContentRect!.SizeDelta = BodyContentRect.SizeDelta with { Y = height };
        }
    }

    /// <summary>Description, then the FAQ (or else the numbered steps), the warning and the learn-more line, as paragraphs.</summary>
    public static string BuildBodyText(SupportCategoryTroubleshootingDto? troubleshooting)
    {
        var paragraphs = new List<string>();
        void Add(string? text)
        {
            if (!string.IsNullOrWhiteSpace(text)) paragraphs.Add(text.Trim());
        }

        if (troubleshooting is null)
        {
            Add(DefaultDescription);
            return string.Join("\n\n", paragraphs).Trim();
        }
        Add(string.IsNullOrWhiteSpace(troubleshooting.description) ? DefaultDescription : troubleshooting.description);
        bool wroteFaq = false;
        foreach (var faq in troubleshooting.faqs ?? [])
        {
            if (faq is null || (string.IsNullOrWhiteSpace(faq.question) && string.IsNullOrWhiteSpace(faq.answer))) continue;
            Add(faq.question);
            Add(faq.answer);
            wroteFaq = true;
        }
        if (!wroteFaq)
        {
            int number = 0;
            foreach (var step in troubleshooting.steps ?? [])
            {
                if (string.IsNullOrWhiteSpace(step)) continue;
                number++;
                Add(string.Format(CultureInfo.InvariantCulture, "{0}. {1}", number, step.Trim()));
            }
        }
        if (!string.IsNullOrWhiteSpace(troubleshooting.warning))
        {
            Add("Important");
            Add(troubleshooting.warning);
        }
        if (!string.IsNullOrWhiteSpace(troubleshooting.learnMoreUrl))
        {
            var label = string.IsNullOrWhiteSpace(troubleshooting.learnMoreLabel) ? "Learn more" : troubleshooting.learnMoreLabel.Trim();
            Add(label + ": " + troubleshooting.learnMoreUrl.Trim());
        }
        return string.Join("\n\n", paragraphs).Trim();
    }
}

using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using static Lumaquill.Support.QuestSupportFormRuntimeView;
using static Lumaquill.Shell.ViewKit;

namespace Lumaquill.Support;

/// <summary>The signed-out page: how to reach support by e-mail, and the way to sign in.</summary>
public sealed class QuestSupportActionRuntimeView
{
    public const string RootName = "Lumaquill Generated Support Action Modal";
    public const float ContentWidth = 660f;
    public const string EmailColor = "#A1E9FF";

    public GameObject? Root;
    public Label? TitleText;
    public GameObject? SignedOutInfoRoot;
    public Label? SignedOutInfoText;
    public Button? LoginButton;
    public Button? CancelButton;

    private QuestSupportActionRuntimeView()
    {
    }

    public static QuestSupportActionRuntimeView? Build(Transform? modalTransform, Action? onLogin, Action? onCancel)
    {
        if (!modalTransform.IsAlive()) return null;
        var root = PrepareHost(modalTransform!, RootName, ModalMetrics.SupportSignedOut.Width, ModalMetrics.SupportSignedOut.Height, deactivateOthers: true);
        var view = new QuestSupportActionRuntimeView { Root = root.GameObject };
        AddPageFrame(root, (int)ModalMetrics.SupportSignedOut.Width, (int)ModalMetrics.SupportSignedOut.Height, spacing: 8f);

        (view.TitleText, view.CloseButton) = BuildHeader(root, "Support", 22f, 22f, 22f, 40f, Color.White, onCancel, ContentWidth);
        view.TitleText.AutoSize = false;

        var card = CreateCard("Signed Out Support", root, Rgb(0x353535), (int)ContentWidth, 110, ControlRadius);
        AddLayoutElement(card.GameObject, ContentWidth, 110f);
        var text = CreateText("Text", card.Transform, SignedOutText(SupportEmailAddress()), 16f, FontStyles.Normal, TextAnchor.MiddleLeft, TextLight);
        text.RichText = true;
        SetAutoSize(text, 13f, 16f);
        Stretch(text.RectTransform, 14f, 10f, 14f, 10f);
        view.SignedOutInfoRoot = card.GameObject;
        view.SignedOutInfoText = text;

        view.LoginButton = CreateButton("Log In", root, "Log In to Create a Ticket", ButtonStyle.Primary, ContentWidth, 58f);
        if (onLogin is not null) view.LoginButton.OnClick.AddListener(onLogin);
        view.CancelButton = CreateButton("Cancel", root, "Cancel", ButtonStyle.Secondary, ContentWidth, ButtonHeight);
        if (onCancel is not null) view.CancelButton.OnClick.AddListener(onCancel);

        view.ResetForEntry();
        return view;
    }

    /// <summary>The close cross in the header.</summary>
    public Button? CloseButton { get; private set; }

    /// <summary>The product's support address (a setting).</summary>
    public static string SupportEmailAddress()
    {
        var value = AppSettings.Current.GetString(SettingKeys.SupportEmailAddress);
        return string.IsNullOrWhiteSpace(value) ? SettingKeys.DefaultOf(SettingKeys.SupportEmailAddress) : value.Trim();
    }

    public static string SignedOutText(string email) =>
        "Need help now? Email <color=" + EmailColor + ">" + email + "</color>.\n\n"
        + "Log in to create a new ticket or add logs to an existing ticket.";

    public void ResetForEntry()
    {
        if (Root.IsAlive()) Root!.SetActive(true);
        if (TitleText.IsAlive()) TitleText!.Text = "Support";
        if (SignedOutInfoRoot.IsAlive()) SignedOutInfoRoot!.SetActive(true);
        if (LoginButton.IsAlive()) LoginButton!.Interactable = true;
        if (CancelButton.IsAlive()) CancelButton!.Interactable = true;
    }
}

using System.Numerics;
using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Shell;

namespace Lumaquill.Scene;

/// <summary>What the profile page and the sign-in modal are made of.</summary>
public sealed class ProfilePageObjects
{
    public required ProfileController Controller { get; init; }
    public required ModalOpener LoginModal { get; init; }
    public required GameObject SignedIn { get; init; }
    public required GameObject SignedOut { get; init; }
    public required Toggle HomeToggle { get; init; }
    public required Button SignOutButton { get; init; }
    public required Button SignInButton { get; init; }
    public required ProfileImageFiller Images { get; init; }
    public required ProfileInfoFiller Info { get; init; }
}

/// <summary>
/// The signed-in user's page at the top of the Settings tab (banner, avatar, name, bio, "Sign out"), its signed-out
/// stand-in, and the menu's "Login Modal" in which the sign-in dialog is built. The profile controller sits on the
/// Settings view, so opening the tab while signed out opens the dialog.
/// </summary>
public static class ProfilePage
{
    public const string LoginModalName = ModalHosts.LoginModalTemplateName;
    public const string SignedInName = "Profile Card";
    public const string SignedOutName = "Signed Out Card";
    public const string HomeToggleName = "Home Toggle";
    public const string SignOutButtonName = "Sign Out Button";
    public const string SignInButtonName = "Sign In Button";

    /// <summary>Above the menu's own canvas and its tutorial, below the dialogs that borrow this modal's place.</summary>
    public const int LoginModalSortingOrder = 20;

    /// <summary>Height of the card strip below the view's title row.</summary>
    public const float CardHeight = 120f;
    public const float CardTop = 78f;

    private static readonly Color CardBacking = new(20 / 255f, 26 / 255f, 48 / 255f);
    private static readonly Color NameBacking = new(0f, 0f, 0f, 0.55f);
    private static readonly Color AvatarBacking = new(0.35f, 0.67f, 0.9f);

    /// <summary>Opens the sign-in dialog on its headset sign-in panel (the settings page's and the library's "Sign in").</summary>
    public static void OpenSignIn(ProfileController controller, ModalOpener modal)
    {
        if (!controller.IsAlive() || !modal.IsAlive()) return;
        // Shown again first, so that the opener's own handler finds the headset panel ready.
        controller.ShowMetaQuestLogin();
        modal.GameObject.SetActive(true);
    }

    public static ProfilePageObjects Build(RectTransform menu, GameObject settingsView, RectTransform settingsViewport, Menu_Navigation navigation,
        Transform tabBar)
    {
        var modal = BuildLoginModal(menu);

        var view = settingsView.RectTransform!;
        var signedIn = Strip(SignedInName, view);
        var banner = ViewKit.Stretched("Banner Area", signedIn);
        banner.GameObject.AddComponent<Image>().Color = CardBacking;
        banner.GameObject.AddComponent<RectMask>();
        var bannerImage = ViewKit.Stretched("Banner", banner).GameObject.AddComponent<Image>();
        bannerImage.RaycastTarget = false;
        var bannerFit = bannerImage.GameObject.AddComponent<AspectRatioFitter>();
        bannerFit.Mode = AspectRatioFitter.AspectMode.EnvelopeParent;

        var avatarFrame = ViewKit.AnchoredRect("Avatar Frame", signedIn, new Vector2(0f, 0.5f), new Vector2(96f, 96f), new Vector2(14f, 0f));
        avatarFrame.Pivot = new Vector2(0f, 0.5f);
        avatarFrame.GameObject.AddComponent<Image>().Color = AvatarBacking;
        var letter = UiBuilder.Text("Letter", avatarFrame, string.Empty, 52f);
        letter.FontStyle = FontStyles.Bold;
        var avatarImage = ViewKit.Stretched("Avatar", avatarFrame).GameObject.AddComponent<Image>();
        avatarImage.RaycastTarget = false;
        var avatarFit = avatarImage.GameObject.AddComponent<AspectRatioFitter>();
        avatarFit.Mode = AspectRatioFitter.AspectMode.FitInParent;

        var names = ViewKit.Stretched("Name Area", signedIn, 124f, 12f, 250f, 12f);
        names.GameObject.AddComponent<Image>().Color = NameBacking;
        var name = UiBuilder.Text("User Name", ViewKit.Stretched("User Name Area", names, 14f, 4f, 14f, 50f), string.Empty, 34f, TextAnchor.MiddleLeft);
        name.FontStyle = FontStyles.Bold;
        name.Wrap = false;
        name.Overflow = TextOverflow.Ellipsis;
        var bio = UiBuilder.Text("Bio", ViewKit.Stretched("Bio Area", names, 14f, 46f, 14f, 4f), string.Empty, 24f, TextAnchor.MiddleLeft);
        bio.Overflow = TextOverflow.Ellipsis;

        var signOutRect = ViewKit.AnchoredRect(SignOutButtonName, signedIn, new Vector2(1f, 0.5f), new Vector2(220f, 70f), new Vector2(-14f, 0f));
        signOutRect.Pivot = new Vector2(1f, 0.5f);
        var signOut = UiBuilder.Button(signOutRect, "Sign out", 30f, accent: false);
        // The settings list makes room for the card while it shows.
        var room = signedIn.GameObject.AddComponent<ViewportMargin>();
        room.Viewport = settingsViewport;
        room.ShownTop = CardTop + CardHeight + 6f;
        room.HiddenTop = -settingsViewport.OffsetMax.Y;
        signedIn.GameObject.SetActive(false);

        // Signed out, a "Sign in" button in the title row (below the help pop-up) leaves the settings list its room.
        var signedOut = ViewKit.AnchoredRect(SignedOutName, view, new Vector2(1f, 1f), new Vector2(200f, 64f), new Vector2(-84f, -4f));
        signedOut.Transform.SetAsFirstSibling();
        var signIn = UiBuilder.Button(ViewKit.Stretched(SignInButtonName, signedOut), "Sign in", 30f, accent: false);

        // A toggle without looks: switched on, it goes home and stands ready for the next time.
        var homeToggle = ViewKit.AnchoredRect(HomeToggleName, tabBar, Vector2.Zero, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Toggle>();
        homeToggle.Interactable = false;
        homeToggle.OnValueChanged.AddListener(on =>
        {
            if (!on) return;
            if (navigation.IsAlive()) navigation.SwitchToTab(0);
            homeToggle.SetIsOnWithoutNotify(false);
        });

        var controller = settingsView.AddComponent<ProfileController>();
        controller.loginModalOpener = modal;
        controller._homeToggle = homeToggle;
        controller._loggedInUi = signedIn.GameObject;
        controller._loggedOutUi = signedOut.GameObject;
        signOut.OnClick.AddListener(controller.Logout);
        signIn.OnClick.AddListener(() => OpenSignIn(controller, modal));

        var images = signedIn.GameObject.AddComponent<ProfileImageFiller>();
        images._profileController = controller;
        images._bannerImage = bannerImage;
        images._avatarImage = avatarImage;
        images._bannerImageAspectRatioFitter = bannerFit;
        images._avatarImageAspectRatioFitter = avatarFit;
        images._userNameLetter = letter;
        var info = signedIn.GameObject.AddComponent<ProfileInfoFiller>();
        info.profileController = controller;
        info._userNameText = name;
        info._bioText = bio;

        return new ProfilePageObjects
        {
            Controller = controller, LoginModal = modal, SignedIn = signedIn.GameObject, SignedOut = signedOut.GameObject, HomeToggle = homeToggle,
            SignOutButton = signOut, SignInButton = signIn, Images = images, Info = info,
        };
    }

    /// <summary>
    /// The menu's sign-in modal: an empty panel of its own canvas (drawn and hit above the menu) with the shared scale
    /// animation, at the modals' readable scale rather than the menu's; the dialog is built inside it on first use.
    /// </summary>
    private static ModalOpener BuildLoginModal(RectTransform menu)
    {
        var rt = ViewKit.AnchoredRect(LoginModalName, menu, new Vector2(0.5f, 0.5f), new Vector2(ModalMetrics.SignInHeadset.Width,
            ModalMetrics.SignInHeadset.Height), Vector2.Zero);
        float scale = ModalHosts.ReadableLocalScale(menu);
        rt.LocalScale = new Vector3(scale);
        rt.GameObject.SetActive(false);
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.OverrideSorting = true;
        canvas.SortingOrder = LoginModalSortingOrder;
        canvas.ReferencePixelsPerUnit = 100f;
        rt.GameObject.AddComponent<CanvasRaycaster>();
        var animation = rt.GameObject.AddComponent<Animation>();
        animation.AddClip(AnimationClip.ScaleUp(scale: scale));
        animation.AddClip(AnimationClip.ScaleDown(scale: scale));
        var modal = rt.GameObject.AddComponent<ModalOpener>();
        modal._scaleAnimation = animation;
        return modal;
    }

    private static RectTransform Strip(string name, RectTransform view)
    {
        var rt = GameObject.CreateUI(name, view).RectTransform!;
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.OffsetMin = new Vector2(10f, -(CardTop + CardHeight));
        rt.OffsetMax = new Vector2(-10f, -CardTop);
        return rt;
    }

    /// <summary>Moves the top edge of a list down while its object shows, and back when it hides.</summary>
    public sealed class ViewportMargin : Behaviour
    {
        public RectTransform? Viewport;
        public float ShownTop;
        public float HiddenTop;

        protected override void OnEnable() => Apply(ShownTop);

        protected override void OnDisable() => Apply(HiddenTop);

        private void Apply(float top)
        {
            if (Viewport.IsAlive()) Viewport!.OffsetMax = Viewport.OffsetMax with { Y = -top };
        }
    }
}

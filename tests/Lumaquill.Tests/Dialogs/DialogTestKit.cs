using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Shell;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Dialogs;

internal static class DialogTestKit
{
    /// <summary>A scene with a main camera at eye height looking along +Z.</summary>
    public static Camera LoadSceneWithCamera(this TestHost host, Vector3? position = null, Quaternion? rotation = null)
    {
        Camera? camera = null;
        host.LoadScene(_ =>
        {
            var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            go.Transform.SetPositionAndRotation(position ?? new Vector3(0f, 1.6f, 0f), rotation ?? Quaternion.Identity);
            camera = go.AddComponent<Camera>();
        });
        return camera!;
    }

    /// <summary>A world-space canvas with a UI host rectangle under it.</summary>
    public static RectTransform WorldCanvasHost(RenderMode mode = RenderMode.WorldSpace, float localZ = 0f)
    {
        var canvasObject = GameObject.CreateUI("Test Canvas");
        canvasObject.RectTransform!.SizeDelta = new Vector2(1200f, 900f);
        canvasObject.Transform.Position = new Vector3(0f, 1.6f, 2f);
        canvasObject.Transform.LocalScale = new Vector3(0.001f);
        canvasObject.AddComponent<Canvas>().RenderMode = mode;
        canvasObject.AddComponent<CanvasRaycaster>();
        var host = GameObject.CreateUI("Host", canvasObject.Transform).RectTransform!;
        host.LocalPosition = host.LocalPosition with { Z = localZ };
        return host;
    }

    /// <summary>A main menu with a "Login Modal" template (with a modal opener) beside which hosts are created.</summary>
    public static GameObject MainMenuWithLoginModal(int sortingOrder = 5, bool menuActive = true)
    {
        var menu = GameObject.CreateUI("Main Menu");
        menu.RectTransform!.SizeDelta = new Vector2(1400f, 1000f);
        menu.Transform.Position = new Vector3(0f, 1.5f, 1.25f);
        menu.Transform.LocalScale = new Vector3(0.0008f);
        var canvas = menu.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        menu.AddComponent<CanvasRaycaster>();

        var login = GameObject.CreateUI("Login Modal", menu.Transform);
        var rect = login.RectTransform!;
        rect.Pivot = new Vector2(0.5f, 0.4f);
        rect.SizeDelta = new Vector2(700f, 500f);
        rect.LocalRotation = MathUtil.Euler(0f, 0f, 0f);
        var loginCanvas = login.AddComponent<Canvas>();
        loginCanvas.SortingOrder = sortingOrder;
        login.AddComponent<ModalOpener>();
        login.SetActive(false);
        menu.SetActive(menuActive);
        return menu;
    }

    /// <summary>Points the pointer at the centre of <paramref name="rect"/> offset by canvas units, presses and releases it.</summary>
    public static void Click(this TestHost host, RectTransform rect, Vector2 offset = default)
    {
        var world = rect.TransformPoint(new Vector3(rect.Rect.Center + offset, 0f));
        var forward = rect.TransformDirection(Vector3.UnitZ);
        var ray = new Ray(world - forward * 0.5f, forward);
        EventSystem.Current.SetPointer(0, ray, pressed: false);
        host.Step();
        EventSystem.Current.SetPointer(0, ray, pressed: true);
        host.Step();
        EventSystem.Current.SetPointer(0, ray, pressed: false);
        host.Step();
    }

    public static int Count(this TestHost host, string contains) =>
        host.Log.Count(l => l.Message.Contains(contains, StringComparison.Ordinal));

    public static Texture2D TextureOf(Button? button) => ((Image)button!.GetComponent<Image>()!).Sprite!.Texture;
}

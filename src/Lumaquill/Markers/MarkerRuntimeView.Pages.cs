using System.Globalization;
using System.Numerics;
using Lumaquill.Account;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using static Lumaquill.Shell.ViewKit;

namespace Lumaquill.Markers;

public sealed partial class MarkerRuntimeView
{
    /// <summary>Aspect ratio of the set-up media slot (284 / 241).</summary>
    public const float MediaAspect = 1.1784233f;

    public static readonly Color LinkColour = Rgb(0xA1, 0xE9, 0xFF);

    /// <summary>The set-up's link text: the printable-tag address as a link inside the sentence.</summary>
    public static string SetupLinkText(string url) =>
        "Get a printed tag from <link=\"" + url + "\"><u><color=#A1E9FF>" + url + "</color></u></link> tape it to your surface and then scan it to position your stencil.";

    private void BuildPage(MarkerFlowController flow, MarkerFlowState state, int groups)
    {
        switch (state)
        {
            case MarkerFlowState.Setup:
                BuildSetup(flow);
                break;
            case MarkerFlowState.Preparing:
                Generic("Preparing camera", "Camera access is starting. Keep your tag nearby.");
                Text(content!, "Preparing", 212f, 260f, 300f, 50f, 28f, TextAnchor.MiddleCenter, false);
                for (int i = 0; i < 3; i++)
                    Surface("Accepted sample group " + (i + 1), content!, 285f + 58f * i, 346f, 38f, 38f, i < groups ? Blue : Secondary, 19f);
                Action("Cancel", flow.Cancel, 32f, 574f, 660f, false, 66f);
                break;
            case MarkerFlowState.Searching:
            case MarkerFlowState.Stabilizing:
                BuildScanning(flow);
                break;
            case MarkerFlowState.PlacementPreview:
                BuildPreview(flow);
                break;
            case MarkerFlowState.RecalibrationPreview:
                BuildRecalibration(flow);
                break;
            case MarkerFlowState.PermissionRequired:
                Generic("Camera access required", Or(flow.Message, "Allow headset camera access in Settings, then Retry."));
                ErrorButtons(flow);
                break;
            case MarkerFlowState.SuspendedPending:
            {
                Generic("Placement retained", "Your changes are still here. Recover tracking with the same tag before pinning.");
                var back = Action("Back to Adjust", flow.KeepEditing, 32f, 574f, 322f, false, 66f);
                var scan = Action("Scan same tag", flow.RecoverTracking, 370f, 574f, 322f, true, 66f);
                back.Interactable = scan.Interactable = !flow.SaveBusy;
                break;
            }
            case MarkerFlowState.PreparingCommit:
                Generic("Preparing placement", "Your changes remain visible while the new pin is prepared.");
                Action("Cancel save", flow.CancelSave, 32f, 574f, 660f, false, 66f);
                break;
            case MarkerFlowState.FinalizingCommit:
                Generic("Saving placement", "Finishing the placement save.");
                Action("Saving...", null, 32f, 574f, 660f, true, 66f).Interactable = false;
                break;
            case MarkerFlowState.Unsupported:
                Generic("Tag scanning unavailable", Or(flow.Message, "Tag scanning is unavailable. Choose another placement method."));
                if (flow.SaveError) ErrorButtons(flow);
                else Action(flow.ReturnActionLabel, flow.Close, 32f, 574f, 660f, true, 66f);
                break;
            case MarkerFlowState.ExistingPinsConfirmation:
                Generic("Replace existing pins?",
                    "Placing again replaces your multi-pin layout with a center pin when the new placement is saved. Recalibrate instead to keep the layout.");
                Action("Cancel", flow.Close, 32f, 574f, 322f, false, 66f);
                Action("Continue", flow.StartScan, 370f, 574f, 322f, true, 66f);
                break;
            default:
                Generic(flow.SaveError ? "Placement not saved" : "Couldn't scan the tag", Or(flow.Message, "Keep the whole tag visible, then retry."));
                ErrorButtons(flow);
                break;
        }
    }

    private static string Or(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;

    private void Generic(string title, string body)
    {
        Text(content!, title, 32f, 32f, 660f, 42f, 28f, TextAnchor.MiddleCenter, true);
        Text(content!, body, 50f, 88f, 624f, 112f, 24f, TextAnchor.MiddleCenter, false);
    }

    private void ErrorButtons(MarkerFlowController flow)
    {
        if (flow.SaveError)
        {
            Action("Back to Adjust", flow.BackToAdjust, 32f, 574f, 322f, false, 66f);
            Action("Retry save", flow.RetrySave, 370f, 574f, 322f, true, 66f);
        }
        else
        {
            Action("Cancel", flow.Cancel, 32f, 574f, 322f, false, 66f);
            Action("Retry", flow.StartScan, 370f, 574f, 322f, true, 66f);
        }
    }

    private void BuildSetup(MarkerFlowController flow)
    {
        var root = content!;
        if (flow.PumpkinMeshWithoutScanTag)
        {
            Text(root, "Load the scanned pumpkin", 42f, 38f, 560f, 40f, 26f, TextAnchor.MiddleLeft, true);
            Text(root, Or(flow.Message, "This model has no scan-tag reference. Return Home and choose a tagged model in Trace pumpkin, or make a new scan."),
                42f, 104f, 560f, 150f, 20f, TextAnchor.UpperLeft, false);
            return;
        }
        if (flow.HasPumpkinScanTag)
        {
            Text(root, "Place scanned pumpkin", 42f, 38f, 560f, 40f, 26f, TextAnchor.MiddleLeft, true);
            string body = string.Format(CultureInfo.InvariantCulture,
                "Look at the same tag left on the pumpkin's card (tag {0}, {1:0.#} mm). Its saved scan reference restores the model's size and position.",
                flow.PumpkinScanTagId, flow.TagSizeMeters * 1000f);
            Text(root, body, 42f, 104f, 560f, 120f, 20f, TextAnchor.UpperLeft, false);
            Text(root, "If the card moved relative to the pumpkin, capture a new scan.", 42f, 236f, 560f, 60f, 18f, TextAnchor.UpperLeft, false);
            Action("Scan pumpkin tag", flow.StartScan, 42f, 318f, 560f, true, 54f);
            return;
        }

        float w = root.SizeDelta.X;
        float b = w - 329f;
        float c = Math.Min(b - 72f, 266f);
        var column = Rect("Marker instructions", root, 42f, 42f, b - 72f, 300f);
        Text(column, SetupTitle, 0f, 0f, c, 34f, 24f, TextAnchor.MiddleLeft, true);
        var link = Text(column, SetupLinkText(MarkerPrintLink.Url), 0f, 45f, c, 185f, 20f, TextAnchor.UpperLeft, false);
        link.RaycastTarget = true;
        link.GameObject.AddComponent<MarkerPrintLink>();
        float p = Math.Min(link.GetPreferredHeight(c), 185f);
        link.RectTransform.SizeDelta = new Vector2(c, p);
        var hint = Text(column, CameraHint, 0f, p + 61f, c, 44f, 16f, TextAnchor.UpperLeft, false);
        hint.Color = HintGrey;

        var slot = Rect("Marker media slot", root, b, 42f, 284f, 241f);
        var slotImage = slot.GameObject.AddComponent<Image>();
        slotImage.Sprite = panelSprite;
        slotImage.Type = ImageType.Sliced;
        slotImage.PixelsPerUnitMultiplier = 1.6666666f;
        slotImage.RaycastTarget = false;
        slot.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var media = Asset(slot, "setup-source-media", 0f, 0f, 284f, 241f);
        media.GameObject.Name = "Supplied prototype media";
        if (media.Texture is { Width: > 0, Height: > 0 } texture) media.UvRect = MediaCrop((float)texture.Width / texture.Height);
        float[] shadows = [0.25f, 0.16f, 0.07f, 0.02f];
        for (int i = 0; i < shadows.Length; i++)
        {
            var row = Rect("Source inset shadow " + i, slot, 0f, 2f * i, 284f, 2f).GameObject.AddComponent<Image>();
            row.Color = new Color(0f, 0f, 0f, shadows[i]);
            row.RaycastTarget = false;
        }

        Text(root, "Tag size", 42f, 278f, 266f, 28f, 20f, TextAnchor.MiddleLeft, true);
        float x = 42f;
        foreach (int size in new[] { 100, 50, 25 })
        {
            float width = size == 100 ? 90f : 80f;
            int chosen = size;
            var button = ButtonAt(root, "Tag size " + size + " mm", x, 318f, width, 54f, size + " mm", () => flow.SelectTagSize(chosen),
                flow.TagSizeMillimeters == size);
            var label = button.GetComponentsInChildren<Label>(includeInactive: true).Last();
            label.Wrap = false;
            label.FontSizeMax = Math.Min(label.FontSizeMax, 20f);
            // Kept on one line: the size may shrink below the usual floor rather than lose its unit.
            label.FontSizeMin = 12f;
            ActiveButtons.Add(button);
            x += width + 8f;
        }

        var start = ButtonAt(root, "Start scanning", b, 318f, 284f, 54f, "Start scanning", flow.StartScan, true);
        var startLabel = start.GetComponentsInChildren<Label>(includeInactive: true).Last();
        startLabel.RectTransform.SizeDelta = new Vector2(268f, 54f);
        ActiveButtons.Add(start);
    }

    /// <summary>The part of a texture of aspect <paramref name="aspect"/> that fills the media slot without stretching.</summary>
    public static RectF MediaCrop(float aspect)
    {
        if (aspect > MediaAspect)
        {
            float u = MediaAspect / aspect;
            return new RectF((1f - u) / 2f, 0f, u, 1f);
        }
        float v = aspect / MediaAspect;
        return new RectF(0f, (1f - v) / 2f, 1f, v);
    }

    private void BuildScanning(MarkerFlowController flow)
    {
        var root = content!;
        Text(root, "Scanning for a tag...", 96.5f, 62f, 544f, 40f, 28f, TextAnchor.MiddleCenter, true);
        var card = Surface("Scan guidance", root, 28.5f, 146f, 660f, 371f, CardGrey, 32f);
        _ = card;
        Asset(root, "389-3349-asset", 114.5f, 328f, 158f, 6f);
        Asset(root, "389-3352-asset", 163.5f, 278f, 60f, 60f);
        Asset(root, "389-3353-asset", 149.5f, 350f, 93f, 31f);
        var preview = Rect("Single marker guidance", root, 171.5f, 213f, 44f, 44f).GameObject.AddComponent<RawImage>();
        preview.Texture = TagPreview();
        preview.RaycastTarget = false;
        Asset(root, "389-3348-asset", 463.5f, 235f, 40f, 52f);
        Asset(root, "389-3350-asset", 455.5f, 297.5f, 64f, 74f);
        Asset(root, "389-3351-asset", 520.5f, 339f, 76f, 29f);
        Asset(root, "389-3354-asset", 544.5f, 238.4f, 23f, 41f);
        Asset(root, "389-3355-asset", 510.5f, 255f, 45f, 3f);
        Text(root, flow.ScanDistanceInstruction, 58.5f, 400f, 258f, 78f, 18f, TextAnchor.MiddleCenter, true);
        Text(root, "Keep all four corners visible. Move closer if asked, or change your viewing angle slightly.", 387.5f, 404f, 258f, 88f, 18f,
            TextAnchor.UpperCenter, true);
        BuildAutoRotate(flow);
        Action("Cancel scanning", flow.Cancel, 388.5f, 570f, 291f, false, 54f);
        CornerClose();
    }

    private void BuildAutoRotate(MarkerFlowController flow)
    {
        var row = Rect("Auto rotate", content!, 45.5f, 582f, 290f, 30f);
        var hit = row.GameObject.AddComponent<Image>();
        hit.Color = new Color(1f, 1f, 1f, 0f);
        hit.DrawnWhenTransparent = true;
        var box = Surface("Auto rotate box", row, 0f, 2f, 26f, 26f, Blue, 6f);
        var check = Rect("Checkmark", box.Transform, 0f, 0f, 26f, 26f).GameObject.AddComponent<Image>();
        check.Sprite = menu!.GetComponentsInChildren<Image>(includeInactive: true).FirstOrDefault(i => i.GameObject.Name == "Checkmark" && i.Sprite is not null)?.Sprite;
        check.Color = check.Sprite is null ? Color.White : check.Color;
        if (check.Sprite is null)
        {
            // Without the menu's tick a smaller white square marks "on".
            check.RectTransform.AnchoredPosition = new Vector2(7f, -7f);
            check.RectTransform.SizeDelta = new Vector2(12f, 12f);
        }
        check.RaycastTarget = false;
        Text(row, "Auto-rotate", 38f, 0f, 225f, 30f, 20f, TextAnchor.MiddleLeft, true);
        var toggle = row.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = hit;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(flow.AutoRotate);
        toggle.ShowTransitionInstantly();
        toggle.Interactable = !flow.IsRecalibration && !flow.HasPumpkinScanTag;
        toggle.OnValueChanged.AddListener(on => flow.AutoRotate = on);
    }

    /// <summary>Tag 1 of the AprilTag 36h11 family on a white 100 × 100 texture, 10 pixels in from every side; made once.</summary>
    public Texture2D TagPreview()
    {
        if (single is not null && single.IsAlive()) return single;
        var tag = OpenCvMarkerDetector.Generate(1, 80, OpenCvMarkerDetector.AprilTagFamily);
        var pixels = new byte[100 * 100 * 4];
        pixels.AsSpan().Fill(255);
        for (int row = 0; row < 80; row++)
            for (int col = 0; col < 80; col++)
            {
                byte v = tag[row * 80 + col];
                // Image row 0 is the top; textures hold the bottom row first.
                int i = ((99 - (row + 10)) * 100 + col + 10) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = v;
            }
        single = new Texture2D(100, 100, pixels) { Name = "Single marker guidance", FilterMode = FilterMode.Point };
        single.Apply(updateMipmaps: false);
        return single;
    }

    private void BuildPreview(MarkerFlowController flow)
    {
        var root = content!;
        if (flow.HasPumpkinScanTag)
        {
            Text(root, "Pumpkin aligned", 96.5f, 62f, 544f, 40f, 28f, TextAnchor.MiddleCenter, true);
            Text(root, "The scan tag restored the pumpkin's measured size and position. Continue to adjust the image on its surface.", 80f, 170f, 564f, 120f, 22f,
                TextAnchor.MiddleCenter, true);
        }
        else
        {
            Text(root, "Stencil placed!", 96.5f, 41f, 544f, 40f, 28f, TextAnchor.MiddleCenter, true);
            Text(root, "You can now either continue to adjusting the stencil or try rescanning for a better result.", 136.5f, 90f, 454f, 63f, 20f,
                TextAnchor.MiddleCenter, true);
            Surface("Result options", root, 18.5f, 186f, 689f, 270f, CardGrey, 32f);
            Text(root, "Anchor point:", 57.5f, 218f, 276f, 29f, 24f, TextAnchor.MiddleLeft, true);
            for (int i = 0; i < 9; i++)
            {
                int point = i;
                var attach = ButtonAt(root, "Attach " + i, 57.5f + 61f * (i % 3), 272f + 60.5f * (i / 3), 51f, 51f, null, () => flow.SelectAttach(point),
                    flow.AttachPoint == i);
                ActiveButtons.Add(attach);
            }
            Text(root, "Rotation:", 382.5f, 218f, 280f, 29f, 24f, TextAnchor.MiddleLeft, true);
            // The quarter turn counts counter-clockwise as the user faces the print, so clockwise is a negative turn.
            IconAction("Rotate counterclockwise", rotateLeftIcon, () => flow.Rotate(+1), 382.5f, 266f, 68f);
            IconAction("Rotate clockwise", rotateRightIcon, () => flow.Rotate(-1), 462.5f, 266f, 68f);
        }
        Action("Rescan", flow.Rescan, 18.5f, 486f, 303f, false, 62f);
        Action("Continue to adjust", flow.ContinueToAdjust, 394.5f, 486f, 300f, true, 62f);
        CornerClose();
    }

    private void BuildRecalibration(MarkerFlowController flow)
    {
        var root = content!;
        var enclosure = Surface("Recalibration enclosure", root, 18.5f, 11f, 689f, 645f, Enclosure, 26f);
        var interior = Surface("Recalibration interior", enclosure.Transform, 5f, 5f, 679f, 635f, Dark, 21f);
        interior.GameObject.AddComponent<Mask>().ShowMaskGraphic = true;
        var result = Surface("Recalibration result", interior.Transform, 0f, 144f, 679f, 491f, CardGrey, 32f);
        var strip = Rect("Recalibration body square top", result.Transform, 0f, 0f, 679f, 32f).GameObject.AddComponent<Image>();
        strip.Color = CardGrey;
        strip.RaycastTarget = false;
        float[] shadows = [0.2f, 0.12f, 0.05f, 0.01f];
        for (int i = 0; i < shadows.Length; i++)
        {
            var row = Rect("Recalibration inset shadow " + i, result.Transform, 0f, 2f * i, 679f, 2f).GameObject.AddComponent<Image>();
            row.Color = new Color(0f, 0f, 0f, shadows[i]);
            row.RaycastTarget = false;
        }
        Text(root, "Stencil recalibrated!", 96.5f, 62f, 544f, 40f, 28f, TextAnchor.MiddleCenter, true);
        Text(root, "Return to where you were working, or rescan for a better result.", 105.5f, 213f, 544f, 72f, 20f, TextAnchor.MiddleCenter, true);
        Action("Undo", flow.UndoRecalibration, 289.5f, 312f, 176f, false, 62f);
        Action("Rescan", flow.Rescan, 57.5f, 567f, 305f, false, 62f);
        Action(flow.ReturnActionLabel, flow.ReturnFromRecalibration, 377.5f, 567f, 300f, true, 62f);
        CornerClose();
    }
}

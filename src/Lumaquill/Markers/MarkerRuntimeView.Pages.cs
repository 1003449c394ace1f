/*
 * Builds the menu panel's page for each state of the tag flow. BuildPage picks the page, and the
 * builders add texts, pictures and buttons to content, which must exist by then, at fixed pixel
 * positions counted from the top left with y growing downward. Pages read the flow's values once,
 * while being built, so a later change shows only after another build. Buttons pass control back
 * by calling the flow's methods. The scanning page also draws a tag texture that TagPreview makes
 * once and keeps for later builds.
 */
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

    /// <summary>
    /// The same colour is written out as #A1E9FF in SetupLinkText, so change the two together.
    /// </summary>
    public static readonly Color LinkColour = Rgb(0xA1, 0xE9, 0xFF);

    /// <summary>The set-up's link text: the printable-tag address as a link inside the sentence.</summary>
    public static string SetupLinkText(string url) =>
        "Get a printed tag from <link=\"" + url + "\"><u><color=#A1E9FF>" + url + "</color></u></link> tape it to your surface and then scan it to position your stencil.";

    /// <summary>
    /// None of the cases removes what content already holds. The groups count matters to the
    /// Preparing page alone, where it colours the dots.
    /// </summary>
    private void BuildPage(MarkerFlowController flow, MarkerFlowState state, int groups)
    {
        switch (state)
        {
            case MarkerFlowState.Setup:
                BuildSetup(flow);
                break;
            case MarkerFlowState.Preparing:
                Generic("Preparing camera", "Camera access is starting. Keep your tag nearby.");
                Text(content!, "Preparing", 162f, 430f, 400f, 52f, TitleSize, TextAnchor.MiddleCenter, false);
                // The dots start at 285, 343 and 401 and end at 439, so they are centred on 362,
                // like the text above them.
                for (int i = 0; i < 3; i++)
                    Surface("Accepted sample group " + (i + 1), content!, 285f + 58f * i, 506f, 38f, 38f, i < groups ? Blue : Secondary, 19f);
                Action("Cancel", flow.Cancel, 32f, ButtonRow, 660f, false, 66f);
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
                var back = Action("Back to Adjust", flow.KeepEditing, 32f, ButtonRow, 322f, false, 66f);
                var scan = Action("Scan same tag", flow.RecoverTracking, 370f, ButtonRow, 322f, true, 66f);
                // Both ways out are locked while a save is running, so neither can change the
                // flow's state under it.
                back.Interactable = scan.Interactable = !flow.SaveBusy;
                break;
            }
            case MarkerFlowState.PreparingCommit:
                Generic("Preparing placement", "Your changes remain visible while the new pin is prepared.");
                Action("Cancel save", flow.CancelSave, 32f, ButtonRow, 660f, false, 66f);
                break;
            case MarkerFlowState.FinalizingCommit:
                Generic("Saving placement", "Finishing the placement save.");
                // The button serves as a status display: it has no action and cannot be pressed.
                Action("Saving...", null, 32f, ButtonRow, 660f, true, 66f).Interactable = false;
                break;
            case MarkerFlowState.Unsupported:
                Generic("Tag scanning unavailable", Or(flow.Message, "Tag scanning is unavailable. Choose another placement method."));
                // A failed save still has changes to keep, so it gets the back and retry pair
                // instead of the single way out.
                if (flow.SaveError) ErrorButtons(flow);
                else Action(flow.ReturnActionLabel, flow.Close, 32f, ButtonRow, 660f, true, 66f);
                break;
            case MarkerFlowState.ExistingPinsConfirmation:
                Generic("Replace existing pins?",
                    "Placing again replaces your multi-pin layout with a center pin when the new placement is saved. Recalibrate instead to keep the layout.");
                Action("Cancel", flow.Close, 32f, ButtonRow, 322f, false, 66f);
                Action("Continue", flow.StartScan, 370f, ButtonRow, 322f, true, 66f);
                break;
            // Takes every state without a case of its own; SaveError decides whether the title
            // speaks of the save or of the scan.
            default:
                Generic(flow.SaveError ? "Placement not saved" : "Couldn't scan the tag", Or(flow.Message, "Keep the whole tag visible, then retry."));
                ErrorButtons(flow);
                break;
        }
    }

    /// <summary>
    /// Null and empty both give the fallback; a message of blanks only is kept as it is.
    /// </summary>
    private static string Or(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;

    /// <summary>Where the generic pages' buttons stand, at the foot of the panel.</summary>
    private const float ButtonRow = 690f;

    /// <summary>
    /// The body box ends at 412 and the button row starts at 690, which leaves room for extras such
    /// as the dots of the Preparing page.
    /// </summary>
    private void Generic(string title, string body)
    {
        Text(content!, title, 32f, 40f, 660f, 52f, TitleSize, TextAnchor.MiddleCenter, true);
        Text(content!, body, 40f, 112f, 644f, 300f, BodySize, TextAnchor.MiddleCenter, false);
    }

    /// <summary>
    /// After a failed save the choices keep the placement: return to adjusting, or save again.
    /// After other errors they cancel or start a new scan. The two buttons of 322 and the gap of 16
    /// fill the same 660 as one wide button.
    /// </summary>
    private void ErrorButtons(MarkerFlowController flow)
    {
        if (flow.SaveError)
        {
            Action("Back to Adjust", flow.BackToAdjust, 32f, ButtonRow, 322f, false, 66f);
            Action("Retry save", flow.RetrySave, 370f, ButtonRow, 322f, true, 66f);
        }
        else
        {
            Action("Cancel", flow.Cancel, 32f, ButtonRow, 322f, false, 66f);
            Action("Retry", flow.StartScan, 370f, ButtonRow, 322f, true, 66f);
        }
    }

    /// <summary>
    /// Chooses one of three layouts, and the first match wins. A pumpkin model without a scan tag
    /// gets text only, since there is nothing to scan for; one with a tag gets a scan button but no
    /// size choice, because its tag is already set; otherwise the full set-up is built.
    /// </summary>
    private void BuildSetup(MarkerFlowController flow)
    {
        var root = content!;
        if (flow.PumpkinMeshWithoutScanTag)
        {
            Text(root, "Load the scanned pumpkin", 32f, 28f, 660f, 52f, TitleSize, TextAnchor.MiddleLeft, true);
            Text(root, Or(flow.Message, "This model has no scan-tag reference. Return Home and choose a tagged model in Trace pumpkin, or make a new scan."),
                32f, 100f, 660f, 400f, BodySize, TextAnchor.UpperLeft, false);
            return;
        }
        if (flow.HasPumpkinScanTag)
        {
            Text(root, "Place scanned pumpkin", 32f, 28f, 660f, 52f, TitleSize, TextAnchor.MiddleLeft, true);
            // The invariant culture keeps a point as the decimal sign, and 0.# drops an empty
            // decimal: 0.05 m reads "50 mm" and 0.0625 m reads "62.5 mm".
            string body = string.Format(CultureInfo.InvariantCulture,
                "Look at the same tag left on the pumpkin's card (tag {0}, {1:0.#} mm). Its saved scan reference restores the model's size and position.",
                flow.PumpkinScanTagId, flow.TagSizeMeters * 1000f);
            Text(root, body, 32f, 100f, 660f, 250f, BodySize, TextAnchor.UpperLeft, false);
            Text(root, "If the card moved relative to the pumpkin, capture a new scan.", 32f, 364f, 660f, 126f, BodySize, TextAnchor.UpperLeft, false);
            Action("Scan pumpkin tag", flow.StartScan, 32f, 520f, 660f, true, 62f);
            return;
        }

        // The texts take the whole width; below them the picture of a tag, the sizes beside it, and the way on.
        const float x0 = 32f, c = 660f;
        Text(root, SetupTitle, x0, 24f, c, 48f, TitleSize, TextAnchor.MiddleLeft, true);
        var link = Text(root, SetupLinkText(MarkerPrintLink.Url), x0, 84f, c, SetupLinkHeight, BodySize, TextAnchor.UpperLeft, false);
        // The link must receive pointer rays for MarkerPrintLink, added next, to be of use.
        link.RaycastTarget = true;
        link.GameObject.AddComponent<MarkerPrintLink>();
        // The measured height moves everything below it. A text of 130.4 rounds up to 131, so the
        // hint starts at 227 and the media slot at 327. At the cap of 210 the slot starts at 406
        // and the start button ends at 725.
        float p = Math.Min(MathF.Ceiling(link.GetPreferredHeight(c)), SetupLinkHeight);
        // Shrinks the label to its measured text, so that its pointer area does not reach under
        // the hint.
        link.RectTransform.SizeDelta = new Vector2(c, p);
        var hint = Text(root, CameraHint, x0, 84f + p + 12f, c, 84f, BodySize, TextAnchor.UpperLeft, false);
        hint.Color = HintGrey;

        float top = 84f + p + 12f + 84f + 16f;
        var slot = Rect("Marker media slot", root, x0, top, 284f, 241f);
        var slotImage = slot.GameObject.AddComponent<Image>();
        slotImage.Sprite = panelSprite;
        slotImage.Type = ImageType.Sliced;
        slotImage.PixelsPerUnitMultiplier = 1.6666666f;
        slotImage.RaycastTarget = false;
        // The rounded sprite only gives the clipping shape; it is not drawn itself.
        slot.GameObject.AddComponent<Mask>().ShowMaskGraphic = false;
        var media = Asset(slot, "setup-source-media", 0f, 0f, 284f, 241f);
        media.GameObject.Name = "Supplied prototype media";
        // A missing or zero-sized texture keeps its default crop, which also avoids dividing by a
        // zero height.
        if (media.Texture is { Width: > 0, Height: > 0 } texture) media.UvRect = MediaCrop((float)texture.Width / texture.Height);
        float[] shadows = [0.25f, 0.16f, 0.07f, 0.02f];
        // Four strips, each 2 high, darken the slot's top edge from 25% down to 2%. They are added
        // after the picture so that they lie over it.
        for (int i = 0; i < shadows.Length; i++)
        {
            var row = Rect("Source inset shadow " + i, slot, 0f, 2f * i, 284f, 2f).GameObject.AddComponent<Image>();
            row.Color = new Color(0f, 0f, 0f, shadows[i]);
            row.RaycastTarget = false;
        }

        // The column starts at 348 and is 344 wide, so it ends at 692, level with the texts above.
        const float sizes = x0 + 284f + 32f, sizesWidth = x0 + c - sizes;
        Text(root, "Tag size", sizes, top, sizesWidth, 44f, BodySize, TextAnchor.MiddleLeft, true);
        float y = top + 51f;
        // The steps of 62 put the last button's end at top + 229, inside the slot's height of 241.
        // A current size other than these three highlights none of them.
        foreach (int size in new[] { 100, 50, 25 })
        {
            int chosen = size;
            var button = ButtonAt(root, "Tag size " + size + " mm", sizes, y, sizesWidth, 54f, size + " mm", () => flow.SelectTagSize(chosen),
                flow.TagSizeMillimeters == size);
            // Without wrapping, a label such as "100 mm" stays on one line.
            button.GetComponentsInChildren<Label>(includeInactive: true).Last().Wrap = false;
            ActiveButtons.Add(button);
            y += 62f;
        }

        var start = ButtonAt(root, "Start scanning", x0, top + 241f + 16f, c, 62f, "Start scanning", flow.StartScan, true);
        ActiveButtons.Add(start);
    }

    /// <summary>The most the set-up's link text takes; a longer one is cut.</summary>
    public const float SetupLinkHeight = 210f;

    /// <summary>The part of a texture of aspect <paramref name="aspect"/> that fills the media slot without stretching.</summary>
    public static RectF MediaCrop(float aspect)
    {
        // A wider picture loses its sides equally. At 16:9, about 1.778, u is 0.663, so the crop
        // starts at 0.169 and keeps the full height.
        if (aspect > MediaAspect)
        {
            float u = MediaAspect / aspect;
            return new RectF((1f - u) / 2f, 0f, u, 1f);
        }
        // A narrower picture loses top and bottom instead: a square one keeps v = 0.849, starting
        // at 0.076. An equal aspect gives 1, the whole picture.
        float v = aspect / MediaAspect;
        return new RectF(0f, (1f - v) / 2f, 1f, v);
    }

    private void BuildScanning(MarkerFlowController flow)
    {
        var root = content!;
        Text(root, "Scanning for a tag...", 32f, 32f, 620f, 52f, TitleSize, TextAnchor.MiddleCenter, true);
        Surface("Scan guidance", root, 12f, 110f, 700f, 500f, CardGrey, 32f);
        // The two pictures side by side at the card's top, the two instructions under them across its width.
        const float lift = 83f;
        // The heights in this group are written 83 too low and lifted together, so changing lift
        // moves both pictures as one. They now run from 130 to 298, between the card's top at 110
        // and the first instruction at 318.
        Asset(root, "389-3349-asset", 114.5f, 328f - lift, 158f, 6f);
        Asset(root, "389-3352-asset", 163.5f, 278f - lift, 60f, 60f);
        Asset(root, "389-3353-asset", 149.5f, 350f - lift, 93f, 31f);
        var preview = Rect("Single marker guidance", root, 171.5f, 213f - lift, 44f, 44f).GameObject.AddComponent<RawImage>();
        preview.Texture = TagPreview();
        preview.RaycastTarget = false;
        Asset(root, "389-3348-asset", 463.5f, 235f - lift, 40f, 52f);
        Asset(root, "389-3350-asset", 455.5f, 297.5f - lift, 64f, 74f);
        Asset(root, "389-3351-asset", 520.5f, 339f - lift, 76f, 29f);
        Asset(root, "389-3354-asset", 544.5f, 238.4f - lift, 23f, 41f);
        Asset(root, "389-3355-asset", 510.5f, 255f - lift, 45f, 3f);
        // As wide as the card: "Look directly at the tag within .5m" takes one line.
        Text(root, flow.ScanDistanceInstruction, 17f, 318f, 690f, 84f, BodySize, TextAnchor.MiddleCenter, true);
        Text(root, "Keep all four corners visible. Move closer if asked, or change your viewing angle slightly.", 17f, 414f, 690f, 180f, BodySize,
            TextAnchor.UpperCenter, true);
        BuildAutoRotate(flow);
        Action("Cancel scanning", flow.Cancel, 28.5f, 690f, 667f, false, 66f);
        CornerClose();
    }

    private void BuildAutoRotate(MarkerFlowController flow)
    {
        var row = Rect("Auto rotate", content!, 45.5f, 628f, 400f, 44f);
        // An invisible image over the whole row is the toggle's target, so pressing the words
        // works as well as pressing the box.
        var hit = row.GameObject.AddComponent<Image>();
        hit.Color = new Color(1f, 1f, 1f, 0f);
        hit.DrawnWhenTransparent = true;
        var box = Surface("Auto rotate box", row, 0f, 4f, 36f, 36f, Blue, 8f);
        var check = Rect("Checkmark", box.Transform, 0f, 0f, 36f, 36f).GameObject.AddComponent<Image>();
        // Borrows the tick from the menu, hidden parts included, so menu must be set by now. The
        // sprite stays null when no image of that name has one.
        check.Sprite = menu!.GetComponentsInChildren<Image>(includeInactive: true).FirstOrDefault(i => i.GameObject.Name == "Checkmark" && i.Sprite is not null)?.Sprite;
        check.Color = check.Sprite is null ? Color.White : check.Color;
        // The square of 16 sits 10 in from each side of the 36 box.
        if (check.Sprite is null)
        {
            // Without the menu's tick a smaller white square marks "on".
            check.RectTransform.AnchoredPosition = new Vector2(10f, -10f);
            check.RectTransform.SizeDelta = new Vector2(16f, 16f);
        }
        check.RaycastTarget = false;
        Text(row, "Auto-rotate", 52f, 0f, 340f, 44f, BodySize, TextAnchor.MiddleLeft, true);
        var toggle = row.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = hit;
        toggle.Graphic = check;
        // The value is set without notice, and the listener is added last, so building the page
        // never writes back to the flow.
        toggle.SetIsOnWithoutNotify(flow.AutoRotate);
        toggle.ShowTransitionInstantly();
        // Recalibration and tagged pumpkins show the current choice but do not let the user change
        // it.
        toggle.Interactable = !flow.IsRecalibration && !flow.HasPumpkinScanTag;
        toggle.OnValueChanged.AddListener(on => flow.AutoRotate = on);
    }

    /// <summary>Tag 1 of the AprilTag 36h11 family on a white 100 × 100 texture, 10 pixels in from every side; made once.</summary>
    public Texture2D TagPreview()
    {
        // A texture that has been destroyed fails the check and is made anew; otherwise each build
        // of the page shares the same one.
        if (single is not null && single.IsAlive()) return single;
        var tag = OpenCvMarkerDetector.Generate(1, 80, OpenCvMarkerDetector.AprilTagFamily);
        var pixels = new byte[100 * 100 * 4];
        // Makes every pixel opaque white. The loop below overwrites only the three colour bytes
        // inside the border, so alpha stays 255.
        pixels.AsSpan().Fill(255);
        for (int row = 0; row < 80; row++)
            for (int col = 0; col < 80; col++)
            {
                byte v = tag[row * 80 + col];
                // Image row 0 is the top; textures hold the bottom row first.
                int i = ((99 - (row + 10)) * 100 + col + 10) * 4;
                // One grey byte fills red, green and blue. Tag row 0 lands in texture row 89 and
                // tag row 79 in row 10, which leaves 10 white rows on both sides.
                pixels[i] = pixels[i + 1] = pixels[i + 2] = v;
            }
        single = new Texture2D(100, 100, pixels) { Name = "Single marker guidance", FilterMode = FilterMode.Point };
        single.Apply(updateMipmaps: false);
        return single;
    }

    /// <summary>
    /// For a scanned pumpkin the tag already fixes size and position, so the anchor and rotation
    /// choices are left out; both variants end in the same two buttons.
    /// </summary>
    private void BuildPreview(MarkerFlowController flow)
    {
        var root = content!;
        if (flow.HasPumpkinScanTag)
        {
            Text(root, "Pumpkin aligned", 32f, 32f, 620f, 52f, TitleSize, TextAnchor.MiddleCenter, true);
            Text(root, "The scan tag restored the pumpkin's measured size and position. Continue to adjust the image on its surface.", 40f, 130f, 644f, 300f,
                BodySize, TextAnchor.MiddleCenter, true);
        }
        else
        {
            Text(root, "Stencil placed!", 32f, 28f, 620f, 52f, TitleSize, TextAnchor.MiddleCenter, true);
            Text(root, "You can now either continue to adjusting the stencil or try rescanning for a better result.", 40f, 92f, 644f, 126f, BodySize,
                TextAnchor.MiddleCenter, true);
            Surface("Result options", root, 18.5f, 234f, 689f, 300f, CardGrey, 32f);
            Text(root, "Anchor point:", 57.5f, 256f, 300f, 44f, BodySize, TextAnchor.MiddleLeft, true);
            for (int i = 0; i < 9; i++)
            {
                // The loop variable is shared by all the lambdas, so without this copy every
                // button would select 9, its value after the loop.
                int point = i;
                // Points count row by row from the top left: point 5 is in column 2 of row 1, at
                // 179.5 across and 376.5 down.
                var attach = ButtonAt(root, "Attach " + i, 57.5f + 61f * (i % 3), 316f + 60.5f * (i / 3), 51f, 51f, null, () => flow.SelectAttach(point),
                    flow.AttachPoint == i);
                ActiveButtons.Add(attach);
            }
            Text(root, "Rotation:", 382.5f, 256f, 300f, 44f, BodySize, TextAnchor.MiddleLeft, true);
            // The quarter turn counts counter-clockwise as the user faces the print, so clockwise is a negative turn.
            IconAction("Rotate counterclockwise", rotateLeftIcon, () => flow.Rotate(+1), 382.5f, 316f, 68f);
            IconAction("Rotate clockwise", rotateRightIcon, () => flow.Rotate(-1), 462.5f, 316f, 68f);
        }
        // One above the other: side by side, "Continue to adjust" would not fit its half at the panel's smallest text.
        Action("Rescan", flow.Rescan, 18.5f, 560f, 689f, false, 66f);
        Action("Continue to adjust", flow.ContinueToAdjust, 18.5f, 642f, 689f, true, 66f);
        CornerClose();
    }

    /// <summary>
    /// The panel is made of nested surfaces, while texts and buttons hang from the root and so use
    /// panel coordinates. The grey body starts at 11 + 5 + 144 = 160 there, and the message at 190
    /// stands 30 below its edge.
    /// </summary>
    private void BuildRecalibration(MarkerFlowController flow)
    {
        var root = content!;
        var enclosure = Surface("Recalibration enclosure", root, 18.5f, 11f, 689f, 758f, Enclosure, 26f);
        var interior = Surface("Recalibration interior", enclosure.Transform, 5f, 5f, 679f, 748f, Dark, 21f);
        // Clips the body to the rounded interior; the mask's own surface is drawn as well, and
        // shows as the dark header.
        interior.GameObject.AddComponent<Mask>().ShowMaskGraphic = true;
        // The height of 604 is what remains of the interior's 748 below the header of 144, so
        // changing one means changing the other.
        var result = Surface("Recalibration result", interior.Transform, 0f, 144f, 679f, 604f, CardGrey, 32f);
        // Covers the body's rounded top corners with a strip as high as their radius, 32, so the
        // body meets the header in a straight edge.
        var strip = Rect("Recalibration body square top", result.Transform, 0f, 0f, 679f, 32f).GameObject.AddComponent<Image>();
        strip.Color = CardGrey;
        strip.RaycastTarget = false;
        float[] shadows = [0.2f, 0.12f, 0.05f, 0.01f];
        // Added after the strip so that the shadow falls on it, fading over 8 pixels below the
        // header.
        for (int i = 0; i < shadows.Length; i++)
        {
            var row = Rect("Recalibration inset shadow " + i, result.Transform, 0f, 2f * i, 679f, 2f).GameObject.AddComponent<Image>();
            row.Color = new Color(0f, 0f, 0f, shadows[i]);
            row.RaycastTarget = false;
        }
        Text(root, "Stencil recalibrated!", 32f, 62f, 620f, 52f, TitleSize, TextAnchor.MiddleCenter, true);
        Text(root, "Return to where you were working, or rescan for a better result.", 57.5f, 190f, 610f, 126f, BodySize, TextAnchor.MiddleCenter, true);
        // Centred on 362.5, the same middle line as the two wide buttons below it.
        Action("Undo", flow.UndoRecalibration, 274.5f, 340f, 176f, false, 66f);
        Action("Rescan", flow.Rescan, 57.5f, 590f, 610f, false, 66f);
        Action(flow.ReturnActionLabel, flow.ReturnFromRecalibration, 57.5f, 672f, 610f, true, 66f);
        CornerClose();
    }
}

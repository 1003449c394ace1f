/*
 * Builds the rows of sliders, buttons, switches and text for the stencil controls menu and
 * connects them to the components that act on them. Build fills the placement, adjustment and draw
 * pages in one pass; BuildScenePlacement and BuildPins are separate entry points that also take
 * tab toggles. The page builders lay out controls through Row, Cell and the small control helpers,
 * then hand callbacks or references to components added to the same pages. The class holds
 * constants and no mutable state, so the result lives entirely in the object tree. Nothing checks
 * for earlier rows, so building a page twice would add a second set.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Shell;
using Lumaquill.Spatial;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>Fills the controls menu's pages with their sliders and buttons and wires them to the page tools.</summary>
internal static class ControlsPages
{
    /// <summary>
    /// Row height and gap together give a pitch of 66 units. Several layouts below use multiples of
    /// that pitch directly, so changing either value moves more than the rows.
    /// </summary>
    public const float RowHeight = 56f;
    public const float RowGap = 10f;
    /// <summary>
    /// The cells of a row are placed by hand and must end by this width. Many positions are plain
    /// numbers tuned to 520, so changing it calls for a check of each row, not just those computed
    /// from Width.
    /// </summary>
    public const float Width = 520f;
    public const string ResetSizeButtonName = "Reset Size";
    public const string KeepProportionsToggleName = "Keep Proportions";

    /// <summary>
    /// Both dictionaries are read by indexer, so a missing page throws KeyNotFoundException and
    /// leaves the later pages unbuilt. The place dictionary must hold CONTROLLER_PLACEMENT and
    /// FREE_PLACE; the adjust dictionary must hold POSITION, ROTATION, SCALE and SHAPE.
    /// </summary>
    public static void Build(DetailedControlsMenuController controls, Dictionary<ControlsPageType, RectTransform> place,
        Dictionary<ControlsPageType, RectTransform> adjust, RectTransform draw, StencilInputActions actions)
    {
        // The controller page gets a component and no rows from here; the other pages in this
        // method are filled by their own builders.
        var placement = place[ControlsPageType.CONTROLLER_PLACEMENT].GameObject.AddComponent<ControllerBasedPlacementManager>();
        placement._detailedControlsMenuController = controls;
        BuildFree(controls, place[ControlsPageType.FREE_PLACE]);
        BuildPosition(controls, adjust[ControlsPageType.POSITION]);
        BuildRotation(controls, adjust[ControlsPageType.ROTATION]);
        BuildScale(controls, adjust[ControlsPageType.SCALE]);
        BuildShape(controls, adjust[ControlsPageType.SHAPE], actions);
        BuildDraw(controls, draw);
    }

    /// <summary>
    /// Rows hang from the top of the page, so the offset grows more negative downwards: row 0 is at
    /// 0, row 1 at -66 and row 3 at -198.
    /// </summary>
    private static float RowY(int row) => -row * (RowHeight + RowGap);

    /// <summary>
    /// The index is a position and nothing more: gaps are allowed, and two rows given the same
    /// index lie on top of each other. The Pins page relies on that for its alternative titles.
    /// </summary>
    internal static RectTransform Row(RectTransform page, string name, int row)
    {
        var rt = ViewKit.AnchoredRect(name, page, new Vector2(0.5f, 1f), new Vector2(Width, RowHeight), new Vector2(0f, RowY(row)));
        return rt;
    }

    /// <summary>
    /// Anchors the cell at the row's left edge, halfway up, so x counts from the left. Two half
    /// cells of 255 at x 0 and 265 leave a gap of 10 and end exactly at 520. Nothing checks for
    /// overlap or overflow.
    /// </summary>
    private static RectTransform Cell(RectTransform row, string name, float x, float width) =>
        ViewKit.AnchoredRect(name, row, new Vector2(0f, 0.5f), new Vector2(width, RowHeight), new Vector2(x, 0f));

    /// <summary>
    /// For actions that run once per click. Actions that go on while the button is down use
    /// HeldButton instead.
    /// </summary>
    private static Button ClickButton(RectTransform row, string name, string caption, float x, float width, Action onClick)
    {
        var button = UiBuilder.Button(Cell(row, name, x, width), caption, 26f, accent: false);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// Leaves OnClick alone and reports press and release separately through HoldButton. The two
    /// callbacks must belong to the same action, since the release is what tells the receiver that
    /// its press is over.
    /// </summary>
    private static void HeldButton(RectTransform row, string name, string caption, float x, float width, Action down, Action up)
    {
        var button = UiBuilder.Button(Cell(row, name, x, width), caption, 26f, accent: false);
        var hold = button.GameObject.AddComponent<HoldButton>();
        hold.Pressed.AddListener(down);
        hold.Released.AddListener(up);
    }

    /// <summary>
    /// The cell is named with " Area" added and the plain name goes to the text inside it, so "X
    /// Angle" is found within "X Angle Area". The label is returned so that a component can rewrite
    /// it later.
    /// </summary>
    internal static Label Readout(RectTransform row, string name, float x, float width, string text = "")
    {
        var label = UiBuilder.Text(name, Cell(row, name + " Area", x, width), text, 26f);
        return label;
    }

    /// <summary>
    /// Shares its name with the Slider component type; in type positions such as
    /// AddComponent&lt;Slider&gt; the name still means the type. Callers add their listeners to the
    /// returned slider, so they are not called for the starting value.
    /// </summary>
    public static Slider Slider(RectTransform row, string name, float x, float width, float min, float max, float value)
    {
        var rt = Cell(row, name, x, width);
        // Insets of 20 above and below leave a track 16 high in a row of 56. The fill area takes
        // the same insets so that the fill covers the track exactly.
        var background = ViewKit.Stretched("Background", rt, 0f, 20f, 0f, 20f);
        background.GameObject.AddComponent<Image>().Color = UiBuilder.TabNormal;
        var fillArea = ViewKit.Stretched("Fill Area", rt, 0f, 20f, 0f, 20f);
        var fill = ViewKit.Stretched("Fill", fillArea);
        var fillImage = fill.GameObject.AddComponent<Image>();
        fillImage.Color = UiBuilder.AccentPressed;
        // The fill lies over the track, so it is kept out of pointer hits.
        fillImage.RaycastTarget = false;
        // The side insets of 12 are half the handle's width of 24, which keeps the whole handle
        // inside the slider at both ends of its range.
        var handleArea = ViewKit.Stretched("Handle Area", rt, 12f, 0f, 12f);
        var handle = ViewKit.AnchoredRect("Handle", handleArea, new Vector2(0f, 0.5f), new Vector2(24f, RowHeight - 8f), Vector2.Zero);
        var handleImage = handle.GameObject.AddComponent<Image>();
        handleImage.Color = UiBuilder.AccentNormal;
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handleImage;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.MinValue = min;
        slider.MaxValue = max;
        // The range is set first so that the value is applied against the slider's own limits
        // rather than its defaults. A text that shows the value gets no change event from this and
        // needs a matching starting text of its own.
        slider.SetValueWithoutNotify(value);
        rt.GameObject.AddComponent<ButtonFeedbackTrigger>();
        return slider;
    }

    /// <summary>
    /// Takes the full row width, so a row made for a switch has no room for another control.
    /// </summary>
    private static Toggle Switch(RectTransform row, string name, string caption) =>
        UiBuilder.CheckToggle(Cell(row, name, 0f, Width), caption, 26f);

    /// <summary>
    /// These are object names, not the words on screen: captions are passed separately, as with
    /// "Match Image" and "Match image". Rewording a caption therefore leaves lookups by name
    /// intact.
    /// </summary>
    public const string WidthFieldName = "Width Field";
    public const string HeightFieldName = "Height Field";
    public const string MatchImageButtonName = "Match Image";
    /// <summary>
    /// The Position page names its own lock switch "Lock Position" too, so a search by this name
    /// has to start from the right page.
    /// </summary>
    public const string LockPositionToggleName = "Lock Position";
    public const string LockRotationToggleName = "Lock Rotation";
    public const string LockAllToggleName = "Lock All";
    public const string RecenterButtonName = "Recenter";

    /// <summary>A number field that opens the decimal keyboard and mirrors one side of the stencil.</summary>
    private static SizeTextUpdater SizeField(DetailedControlsMenuController controls, RectTransform row, string name, float x, float width, bool isX)
    {
        // The updater sits on the outer cell and the input field on the inner box. With insets of
        // 4 and 6, a cell 150 wide gives a box of 142 by 44.
        var rt = Cell(row, name, x, width);
        var inner = ViewKit.Stretched("Box", rt, 4f, 6f, 4f, 6f);
        inner.GameObject.AddComponent<Image>().Color = new Color(236 / 255f, 236 / 255f, 236 / 255f, 1f);
        var field = inner.GameObject.AddComponent<InputField>();
        var text = ViewKit.AddLabel(ViewKit.Stretched("Text", inner, 10f, 4f, 10f, 4f).GameObject, null, 26f, FontStyles.Normal,
            TextAnchor.MiddleCenter, new Color(0.1f, 0.1f, 0.1f, 1f), wrap: false);
        // The field draws what is typed through this label, so the label has to exist before it
        // can be assigned here. It starts without text; the updater holds the field and the
        // controls.
        field.TextComponent = text;
        var updater = rt.GameObject.AddComponent<SizeTextUpdater>();
        updater._detailedControlsMenuController = controls;
        updater.textBox = field;
        // Picks the side of the stencil: true for the width field, false for the height field.
        // Both fields otherwise share the same set-up.
        updater.isX = isX;
        return updater;
    }

    /// <summary>
    /// The Free page: the position and rotation locks of the grab with lock-all, and a button that brings the stencil
    /// back above its menu.
    /// </summary>
    private static void BuildFree(DetailedControlsMenuController controls, RectTransform page)
    {
        // The two single locks report straight to the controls. They are built first because the
        // lock-all handler and the page component below both need references to them.
        var position = Switch(Row(page, "Lock Position Row", 0), LockPositionToggleName, "Lock position");
        position.OnValueChanged.AddListener(controls.HandlePositionLock);
        var rotation = Switch(Row(page, "Lock Rotation Row", 1), LockRotationToggleName, "Lock rotation");
        rotation.OnValueChanged.AddListener(controls.HandleRotationLock);
        var all = Switch(Row(page, "Lock All Row", 2), LockAllToggleName, "Lock all");
        var lockAll = page.GameObject.AddComponent<LockAllHandler>();
        // Lock-all works on this list, so a further lock on the page has to be added here as well
        // as given its own listener.
        lockAll.toggles = [position, rotation];
        lockAll.LockAllToggle = all;
        all.OnValueChanged.AddListener(lockAll.SetAll);
        // Showing the page applies its free grab; the locks that are on hold over it.
        var locks = page.GameObject.AddComponent<PageLockToggles>();
        locks.controls = controls;
        locks.position = position;
        locks.rotation = rotation;
        var recenter = page.GameObject.AddComponent<RecenterStencil>();
        recenter._stencilMenu = controls.GameObject;
        // The recenter component is given its menu above but no stencil to move. The binder
        // receives both the controls and that component, so the button depends on it as well as on
        // the listener below.
        var binder = page.GameObject.AddComponent<RecenterTargetBinder>();
        binder.controls = controls;
        binder.recenter = recenter;
        ClickButton(Row(page, "Recenter Row", 3), RecenterButtonName, "Bring stencil to menu", 0f, Width, recenter.Recenter);

        // Three tutorial videos and two slots: the third shows its poster until a slot is free.
        (string Name, string Caption, Color Colour)[] videos =
        [
            (GrabVideoName, "Grab and move", new Color(0.95f, 0.62f, 0.18f)),
            (LockVideoName, "Lock in place", new Color(0.3f, 0.7f, 1f)),
            (ReturnVideoName, "Bring it back", new Color(0.45f, 0.85f, 0.45f)),
        ];
        // Matched to the videos by index, so both arrays must keep the same length and order. The
        // null in third place is the tile that starts without a slot.
        RenderTexture?[] targets = [TutorialVideoTiles.Slot("Tutorial Video Slot A"), TutorialVideoTiles.Slot("Tutorial Video Slot B"), null];
        // Three tiles with two gaps of 10 fill the width: (520 - 20) / 3 is about 166.7, so the
        // tiles start at about 0, 176.7 and 353.3. At 16 to 9 each is 93.75 high, and they begin
        // at -274, just under the four rows above.
        float tileWidth = (Width - 20f) / 3f;
        for (int i = 0; i < videos.Length; i++)
        {
            var (name, caption, colour) = videos[i];
            // The clip is requested by caption and the poster by object name, so changing a
            // caption also changes what is asked of Clip.
            TutorialVideoTiles.Tile(page, name, new Vector2(i * (tileWidth + 10f), -4f * (RowHeight + RowGap) - 10f), new Vector2(tileWidth, tileWidth * 9f / 16f),
                caption, TutorialVideoTiles.Clip(caption), targets[i], TutorialVideoTiles.Poster(name + " Poster", colour));
        }
    }

    public const string GrabVideoName = "Grab Video";
    public const string LockVideoName = "Lock Video";
    public const string ReturnVideoName = "Return Video";

    /// <summary>
    /// Fills rows 0 to 5: the lock, the axes read-out, the button that changes it, then one row of
    /// held buttons for X, Y and Z. The PositionController gets the lock switch and the dropdown
    /// themselves, with no listener added here.
    /// </summary>
    private static void BuildPosition(DetailedControlsMenuController controls, RectTransform page)
    {
        var position = page.GameObject.AddComponent<PositionController>();
        position._detailedControlsMenuController = controls;
        position._positionLocked = Switch(Row(page, "Lock Row", 0), "Lock Position", "Lock position");
        var modeRow = Row(page, "Axes Row", 1);
        var dropdownRt = Cell(modeRow, "Axes", 0f, Width);
        var dropdown = dropdownRt.GameObject.AddComponent<Dropdown>();
        dropdown.CaptionText = UiBuilder.Text("Caption", dropdownRt, "", 26f);
        dropdown.AddOptions(["Axes: stencil's parent", "Axes: world", "Axes: your view"]);
        // The dropdown serves as a read-out and cannot be opened by the user. The button in the
        // next row changes it through the cycler, stepping over the options in the order added,
        // with indices 0 to 2.
        dropdown.Interactable = false;
        var cycler = dropdownRt.GameObject.AddComponent<DropdownCycler>();
        cycler.dropdown = dropdown;
        var cycle = ClickButton(Row(page, "Axes Button Row", 2), "Next Axes", "Change axes", 0f, Width, cycler.Next);
        // The object carrying the button is renamed after it is built, so a lookup has to use
        // "Change Axes" for it.
        cycle.GameObject.Name = "Change Axes";
        position.DropDown = dropdown;
        (string Axis, Action Down1, Action Up1, Action Down2, Action Up2)[] axes =
        [
            ("X", position.DecreaseXDown, position.DecreaseXUp, position.IncreaseXDown, position.IncreaseXUp),
            ("Y", position.DecreaseYDown, position.DecreaseYUp, position.IncreaseYDown, position.IncreaseYUp),
            ("Z", position.DecreaseZDown, position.DecreaseZUp, position.IncreaseZDown, position.IncreaseZUp),
        ];
        // Each entry lists decrease down, decrease up, increase down, increase up. A mix-up in
        // that order would still compile, as all four are plain Actions, but a release would then
        // no longer end its own press.
        for (int i = 0; i < axes.Length; i++)
        {
            var (axis, d1, u1, d2, u2) = axes[i];
            var row = Row(page, axis + " Row", 3 + i);
            // The names and captions use the true minus sign (U+2212), not a hyphen, so a search
            // typed with a hyphen does not match. The rotation and bend buttons do the same.
            HeldButton(row, "Move −" + axis, "− " + axis, 0f, Width / 2f - 5f, d1, u1);
            HeldButton(row, "Move +" + axis, "+ " + axis, Width / 2f + 5f, Width / 2f - 5f, d2, u2);
        }
    }

    /// <summary>
    /// Each axis row has a component of its own for the held buttons, while one RotationController
    /// for the page receives all three sliders and angle labels. Rows 3 and 4 hold the single-click
    /// turns.
    /// </summary>
    private static void BuildRotation(DetailedControlsMenuController controls, RectTransform page)
    {
        var rotation = page.GameObject.AddComponent<RotationController>();
        rotation._detailedControlsMenuController = controls;
        var sliders = new Slider[3];
        var texts = new Label[3];
        string[] names = ["X", "Y", "Z"];
        for (int i = 0; i < 3; i++)
        {
            var row = Row(page, names[i] + " Rotation Row", i);
            Readout(row, names[i] + " Axis", 0f, 40f, names[i]);
            // Added before its slider exists because the minus button to the slider's left needs
            // its callbacks. The slider is assigned at the end of the loop body, and without it
            // the held buttons would have nothing to turn.
            var buttons = row.GameObject.AddComponent<RotationSliderController>();
            HeldButton(row, "Rotate −" + names[i], "−", 45f, 56f, buttons.DecreaseRotationDown, buttons.DecreaseRotationUp);
            // The range covers a full turn as -180 to 180 degrees. The cells in this row run 0 to
            // 40, 45 to 101, 106 to 346, 351 to 407 and 410 to 520, so widening one means moving
            // its neighbours.
            sliders[i] = Slider(row, names[i] + " Rotation", 106f, 240f, -180f, 180f, 0f);
            HeldButton(row, "Rotate +" + names[i], "+", 351f, 56f, buttons.IncreaseRotationDown, buttons.IncreaseRotationUp);
            texts[i] = Readout(row, names[i] + " Angle", 410f, 110f, "0.0°");
            buttons._rotationSlider = sliders[i];
        }
        (rotation.xSlider, rotation.ySlider, rotation.zSlider) = (sliders[0], sliders[1], sliders[2]);
        (rotation.xText, rotation.yText, rotation.zText) = (texts[0], texts[1], texts[2]);
        var buttonsRow = Row(page, "Rotation Buttons", 3);
        float w = (Width - 20f) / 3f;
        ClickButton(buttonsRow, "Right Angle Z", "90° Z", 0f, w, rotation.RightAngleZRotation);
        ClickButton(buttonsRow, "Flip", "Flip", w + 10f, w, rotation.Flip);
        // Reset goes through a small component that holds the RotationController, while the other
        // buttons call the controller directly.
        var reset = buttonsRow.GameObject.AddComponent<ResetRotationButton>();
        reset.rotation = rotation;
        ClickButton(buttonsRow, "Reset Rotation", "Reset", 2f * (w + 10f), w, reset.Apply);
        var orientRow = Row(page, "Orientation Buttons", 4);
        ClickButton(orientRow, "Make Vertical", "Upright", 0f, Width / 2f - 5f, rotation.MakeVertical);
        ClickButton(orientRow, "Make Horizontal", "Flat", Width / 2f + 5f, Width / 2f - 5f, rotation.MakeHorizontal);
    }

    /// <summary>
    /// The ScaleController is not given the controls field by field as other tools are; the binder
    /// at the end receives both. The size fields and the aspect tool talk to the controls on their
    /// own and do not pass through it.
    /// </summary>
    private static void BuildScale(DetailedControlsMenuController controls, RectTransform page)
    {
        var scale = page.GameObject.AddComponent<ScaleController>();
        // The width and height fields show the live size whichever tool changes it, and take a typed one.
        var sizeRow = Row(page, "Size Row", 0);
        Readout(sizeRow, "Width Caption", 0f, 80f, "Width");
        SizeField(controls, sizeRow, WidthFieldName, 80f, 150f, isX: true);
        Readout(sizeRow, "Height Caption", 240f, 90f, "Height");
        SizeField(controls, sizeRow, HeightFieldName, 330f, 150f, isX: false);
        var unit = Readout(sizeRow, "Size Unit", 480f, 40f, "cm");
        unit.GameObject.AddComponent<SizeUnitLabel>().label = unit;
        var row = Row(page, "Scale Row", 1);
        HeldButton(row, "Smaller", "Smaller", 0f, Width / 2f - 5f, scale.DecreaseScaleButtonDown, scale.DecreaseScaleButtonUp);
        HeldButton(row, "Larger", "Larger", Width / 2f + 5f, Width / 2f - 5f, scale.IncreaseScaleButtonDown, scale.IncreaseScaleButtonUp);
        var xRow = Row(page, "Width Row", 2);
        HeldButton(xRow, "Narrower", "Narrower", 0f, Width / 2f - 5f, scale.DecreaseScaleXButtonDown, scale.DecreaseScaleXButtonUp);
        HeldButton(xRow, "Wider", "Wider", Width / 2f + 5f, Width / 2f - 5f, scale.IncreaseScaleXButtonDown, scale.IncreaseScaleXButtonUp);
        var speedRow = Row(page, "Speed Row", 3);
        ClickButton(speedRow, "Slower", "Slower", 0f, 160f, scale.DecreaseScaleMultiplier);
        // The controller keeps this label to show its multiplier. "1.0x" is just the text before
        // its first update, so it should agree with the multiplier the controller starts with.
        scale._scaleMultiplierText = Readout(speedRow, "Speed", 170f, 180f, "1.0x");
        ClickButton(speedRow, "Faster", "Faster", 360f, 160f, scale.IncreaseScaleMultiplier);
        var tools = Row(page, "Size Tools Row", 4);
        ClickButton(tools, ResetSizeButtonName, "Reset size", 0f, Width / 2f - 5f, controls.ResetScale);
        var aspect = tools.GameObject.AddComponent<AspectRatioAdjuster>();
        aspect._detailedControlsMenuController = controls;
        ClickButton(tools, MatchImageButtonName, "Match image", Width / 2f + 5f, Width / 2f - 5f, aspect.AdjustAspect);
        // On at first, as the stencil's resize tools start (and as the tutorial teaches).
        var keep = Switch(Row(page, "Keep Proportions Row", 5), KeepProportionsToggleName, "Keep proportions");
        // Set before the listener is added and without notifying, so the controls are not told of
        // it. The switch and the controls' own starting state must therefore be kept in agreement
        // by hand.
        keep.SetIsOnWithoutNotify(true);
        keep.OnValueChanged.AddListener(controls.UpdateLockAspectRatio);
        // The object it scales is the stencil surface, bound when the menu binds.
        page.GameObject.AddComponent<ScaleTargetBinder>().Bind(controls, scale);
    }

    /// <summary>
    /// Each bend direction takes two rows, one for the slider and one for its presets: rows 0 and 1
    /// across, 2 and 3 up and down. The flip buttons follow in row 4. One input handler holds both
    /// sliders and the stick and button actions of both hands.
    /// </summary>
    private static void BuildShape(DetailedControlsMenuController controls, RectTransform page, StencilInputActions actions)
    {
        var input = page.GameObject.AddComponent<ShapeControllerInputHandler>();
        input._detailedControlsMenuController = controls;
        input._rightThumbstickAction = actions.RightStick;
        input._leftThumbstickAction = actions.LeftStick;
        input._rightToggleHorizontalAction = actions.RightPrimary;
        input._leftToggleHorizontalAction = actions.LeftPrimary;
        input._rightToggleVerticalAction = actions.RightSecondary;
        input._leftToggleVerticalAction = actions.LeftSecondary;
        // Each slider is named as its flip button names the bend.
        foreach (var (horizontal, name, caption, first) in new[] { (true, "Horizontal", "Across", 0), (false, "Vertical", "Up/down", 2) })
        {
            var row = Row(page, name + " Bend Row", first);
            var rt = Cell(row, name + " Bend", 0f, Width);
            // One controller per direction, told apart by _horizontalCurve. Its slider and value
            // label are assigned further down, once the cells between them have been built.
            var curve = rt.GameObject.AddComponent<ShaderCurveController>();
            curve._detailedControlsMenuController = controls;
            curve._horizontalCurve = horizontal;
            // The menu's smallest size, so "Up/down" fits its cell whole.
            Readout(row, name + " Bend Caption", 0f, 110f, caption).FontSize = ModalMetrics.MenuMinimumFontSize;
            HeldButton(row, name + " Bend −", "−", 112f, 50f, curve.OnDecreaseButtonDown, curve.OnDecreaseButtonUp);
            var slider = Slider(row, name + " Bend Slider", 166f, 195f, -180f, 180f, 0f);
            curve._slider = slider;
            HeldButton(row, name + " Bend +", "+", 366f, 56f, curve.OnIncreaseButtonDown, curve.OnIncreaseButtonUp);
            curve._sliderValueText = Readout(row, name + " Bend Value", 425f, 95f, "0°");
            // The stick handler keeps one slider per direction, so this must follow the same flag
            // as the curve controller; otherwise the stick and the held buttons would act on
            // different bends.
            if (horizontal) input._horizontalSlider = slider;
            else input._verticalSlider = slider;
            var presets = Row(page, name + " Presets", first + 1);
            float[] values = [-180f, -90f, 0f, 90f, 180f];
            // Five buttons with four gaps of 10 fill the row: (520 - 40) / 5 is 96, so they start
            // at 0, 106, 212, 318 and 424, and the last ends at 520. The gap total of 40 is
            // written for five values.
            float w = (Width - 40f) / values.Length;
            for (int i = 0; i < values.Length; i++)
            {
                // The five presets are separate components on the same row object, each holding
                // its own angle. Every button is bound to its own instance, so asking the row for
                // a single CurvePreset does not tell which button it belongs to.
                var preset = presets.GameObject.AddComponent<CurvePreset>();
                preset.curve = curve;
                preset.value = values[i];
                ClickButton(presets, $"{name} {values[i]:0}", $"{values[i]:0}°", i * (w + 10f), w, preset.Apply);
            }
        }
        var flips = Row(page, "Flip Row", 4);
        ClickButton(flips, "Flip Horizontal Bend", "Flip across", 0f, Width / 2f - 5f, controls.ToggleHorizontalBendInversion);
        ClickButton(flips, "Flip Vertical Bend", "Flip up/down", Width / 2f + 5f, Width / 2f - 5f, controls.ToggleVerticalBendInversion);
    }

    /// <summary>"Units  Metric (switch) Imperial": the switch is on for imperial and follows the unit setting.</summary>
    private static SwitchToggle UnitRow(RectTransform page, int row)
    {
        // The background covers the whole row, so the captions start 10 in from the left and end
        // at 510, with the switch at 305 to 375 between the two unit names.
        var rt = Row(page, StencilTemplates.UnitRowName, row);
        rt.GameObject.AddComponent<Image>().Color = UiBuilder.TabNormal;
        Readout(rt, "Units Caption", 10f, 190f, "Units");
        Readout(rt, "Metric Caption", 200f, 100f, "Metric");
        var toggle = SwitchCell(rt, "Unit Switch", 305f);
        Readout(rt, "Imperial Caption", 380f, 130f, "Imperial");
        rt.GameObject.AddComponent<UOMToggleSync>()._uomToggle = toggle;
        return toggle;
    }

    public const string ScanRoomButtonName = "Scan Room";
    public const string MetricGridRowName = "Metric Grid Row";
    public const string MetricGridSwitchName = "Metric Grid Switch";
    public const string GridKeyName = "Grid Key";
    public const string DepthRowName = "Depth Offset Row";
    public const string PermissionDeniedNoticeName = "Scene Permission Denied";
    public const string NotSupportedNoticeName = "Surface Placement Not Supported";
    public const string PermissionDeniedText = "Surface placement needs access to your space. Allow spatial data for Lumaquill in the headset's settings; controller placement is on instead.";
    public const string NotSupportedText = "This headset cannot find real surfaces for placement; controller placement is on instead.";

    /// <summary>
    /// The Surface page (scene placement): picking starts while it shows; a room scan button, the metric grid switch
    /// with its key and the depth offset calibrator. The two notices sit on the Place tab, as they explain why the
    /// Controller page took over.
    /// </summary>
    public static void BuildScenePlacement(DetailedControlsMenuController controls, RectTransform placeTab, RectTransform page, Toggle sceneToggle, Toggle controllerToggle)
    {
        // Both notices start hidden and share the same spot at the bottom of the tab, so they
        // would cover each other if shown together. The spawner receives them and both tab
        // toggles, which lets it explain the change and move to the other page.
        var denied = Notice(placeTab, PermissionDeniedNoticeName, PermissionDeniedText);
        var unsupported = Notice(placeTab, NotSupportedNoticeName, NotSupportedText);
        var reason = sceneToggle.GameObject.AddComponent<EventTrigger>();
        // Starts disabled, so pointing at a usable tab shows no notice. The spawner holds the
        // trigger as well, and the callback added below has an effect once the trigger is enabled.
        reason.Enabled = false;
        var spawner = page.GameObject.AddComponent<MRUKAnchorMeshSelectorSpawner>();
        spawner._detailedControlsMenuController = controls;
        spawner._scenePlacementToggle = sceneToggle;
        spawner._controllerPlacementToggle = controllerToggle;
        spawner._disabledMessageTrigger = reason;
        spawner._permissionDeniedText = denied;
        spawner._notSupportedText = unsupported;
        // Pointing at the greyed tab brings its reason back.
        reason.GetOrAdd(EventTriggerType.PointerEnter).Callback.AddListener(spawner.ShowDisabledReason);

        var scan = page.GameObject.AddComponent<TriggerRoomScan>();
        ClickButton(Row(page, "Scan Row", 1), ScanRoomButtonName, "Scan room", 0f, Width, scan.RequestRoomScan);

        var gridRow = Row(page, MetricGridRowName, 2);
        gridRow.GameObject.AddComponent<Image>().Color = UiBuilder.TabNormal;
        Readout(gridRow, "Metric Grid Caption", 10f, 260f, "Metric grid");
        var gridSwitch = SwitchCell(gridRow, MetricGridSwitchName, 300f);
        var gridLabel = Readout(gridRow, "Metric Grid State", 390f, 120f, MetricGridManager.ENABLE_TEXT);
        var keyRow = Row(page, GridKeyName, 3);
        // The key starts hidden. The grid manager receives its object below and so can show it
        // along with the grid.
        keyRow.GameObject.SetActive(false);
        var key = keyRow.GameObject.AddComponent<GridDisplayKeyManager>();
        key._100cmText = Readout(keyRow, "Key 100", 0f, 170f, "100 cm");
        key._10cmText = Readout(keyRow, "Key 10", 175f, 170f, "10 cm");
        key._1cmText = Readout(keyRow, "Key 1", 350f, 170f, "1 cm");
        var grid = gridRow.GameObject.AddComponent<MetricGridManager>();
        grid._detailedControlsMenuController = controls;
        grid._toggle = gridSwitch;
        grid._buttonLabel = gridLabel;
        grid._gridDisplayKey = keyRow.GameObject;

        var depthRow = Row(page, DepthRowName, 4);
        var calibrator = depthRow.GameObject.AddComponent<DepthCalibrator>();
        Readout(depthRow, "Depth Caption", 0f, 150f, "Depth");
        // The value cell lies between the buttons, so the row runs 155 to 225, 230 to 440 and 445
        // to 520. Each click is one step; nothing repeats while the button is held.
        ClickButton(depthRow, "Depth Closer", "-", 155f, 70f, calibrator.DecreaseDepthOffset);
        calibrator.distanceText = Readout(depthRow, "Depth Value", 230f, 210f, "0.0 cm");
        ClickButton(depthRow, "Depth Farther", "+", 445f, 75f, calibrator.IncreaseDepthOffset);
        var sliderRow = Row(page, "Depth Slider Row", 5);
        sliderRow.GameObject.AddComponent<DepthSliderCaption>().label = Readout(sliderRow, "Depth Slider Caption", 0f, 150f, DepthSliderCaption.MetricText);
        var slider = Slider(sliderRow, "Depth Offset Slider", 155f, 365f, -10f, 10f, 0f);
        // Attached after the slider has taken its starting 0, so building the page sends no depth
        // change. The setter on the same row gets the slider so that it can be moved from outside
        // as well.
        slider.OnValueChanged.AddListener(controls.HandleDepthOffsetChange);
        sliderRow.GameObject.AddComponent<DepthOffsetSliderSetter>().slider = slider;
        // Both depth rows are listed so that they are switched as one; another depth row would
        // need adding here too.
        calibrator.uiElementsToToggle = [depthRow.GameObject, sliderRow.GameObject];
    }

    public const string StartPinsButtonName = "Start Pins";
    public const string PinsProgressName = "Pins Progress";
    public const string PinsProgressTextName = "Pins Progress Text";
    public const string PinsDoneButtonName = "Pins Done";
    public const string PinsCancelButtonName = "Pins Cancel";
    public const string PinsForceButtonName = "Pins Set Rest";
    public const string PinHighlightName = "Pin Highlight";

    /// <summary>
    /// The Pins page: the panels of the stencil's anchor state with its highlights, the start button, and the
    /// progress panel of a running creation (read-out, bar, done, set-the-rest and cancel).
    /// </summary>
    public static void BuildPins(DetailedControlsMenuController controls, RectTransform page, Toggle drawToggle)
    {
        // Builds in three layers: the alternative state panels, the start button, and the progress
        // panel over them. The highlighter comes first because the creator needs a reference to
        // it.
        var highlighter = page.GameObject.AddComponent<AnchorHighlighter>();
        highlighter._detailedControlsMenuController = controls;
        highlighter.markerBillboardPrefab = BuildHighlightTemplate();
        (string Key, string Title, string Text)[] states =
        [
            ("Single", "One pin", "One pin holds this stencil at its centre. Add pins to hold a large stencil steadier."),
            ("Synced", "Pins in place", "Several pins hold this stencil. Make new ones if it has moved."),
            ("Unsynced", "Pins out of date", "The stencil moved away from its pins. Make new pins where it is now."),
        ];
        // Filled in the order of the states, title before panel, so state k has its title at 2k
        // and its panel at 2k + 1: "Synced" is 2 and 3. The assignments after the loop depend on
        // this, so a new or moved state means renumbering them.
        var objects = new List<GameObject>();
        foreach (var (key, title, text) in states)
        {
            // All three titles use row 1 and all three panels the same area below it. They are
            // meant to be seen one state at a time, which is why each is hidden as it is made.
            var titleLabel = UiBuilder.Text(key + " Title", Row(page, key + " Title Row", 1), title, 32f);
            var body = ViewKit.Stretched(key + " Panel", page, 0f, 2f * (RowHeight + RowGap), 0f, 170f);
            UiBuilder.Text("Text", body, text, 24f);
            titleLabel.GameObject.SetActive(false);
            body.GameObject.SetActive(false);
            objects.Add(titleLabel.GameObject);
            objects.Add(body.GameObject);
        }
        highlighter.SingleAnchorTitle = objects[0];
        highlighter.SingleAnchorPanel = objects[1];
        highlighter.SyncedMultiAnchorTitle = objects[2];
        highlighter.SyncedMultiAnchorPanel = objects[3];
        highlighter.UnsyncedMultiAnchorTitle = objects[4];
        highlighter.UnsyncedMultiAnchorPanel = objects[5];

        var creator = page.GameObject.AddComponent<AnchorCreator>();
        creator.highlighter = highlighter;
        creator._detailedControlsMenuController = controls;
        creator.drawPageToggle = drawToggle;
        var start = UiBuilder.Button(ViewKit.AnchoredRect(StartPinsButtonName, page, new Vector2(0.5f, 1f), new Vector2(Width, 80f), new Vector2(0f, -5f * (RowHeight + RowGap))), "Make pins", 30f);
        start.OnClick.AddListener(creator.SaveAllAnchors);

        // Over the page while pins are being made.
        var progress = ViewKit.Stretched(PinsProgressName, page, 0f, 70f);
        progress.GameObject.AddComponent<Image>().Color = UiBuilder.ModalColour;
        creator._loadingScreen = progress.GameObject;
        creator._progressText = UiBuilder.Text(PinsProgressTextName, Row(progress, "Progress Text Row", 0), "", 32f);
        var barRow = Row(progress, "Progress Bar Row", 1);
        var bar = Slider(barRow, "Pins Progress Bar", 0f, Width, 0f, 1f, 0f);
        bar.Interactable = false;
        creator._progressSlider = bar;
        var icon = ViewKit.AnchoredRect("Completed Icon", barRow, new Vector2(0.5f, 0.5f), new Vector2(56f, 56f), Vector2.Zero);
        icon.GameObject.AddComponent<Image>().Color = new Color(0.3f, 0.85f, 0.4f);
        UiBuilder.Text("Tick", icon, "OK", 22f).Color = UiBuilder.ButtonText;
        icon.GameObject.SetActive(false);
        creator._completedIcon = icon.GameObject;
        UiBuilder.Text("Walk Hint", ViewKit.Stretched("Walk Hint Area", progress, 0f, 2f * (RowHeight + RowGap), 0f, 250f),
            "Walk towards each pulsing point: its pin is set once you are within 3 m.", 24f);
        var done = UiBuilder.Button(ViewKit.AnchoredRect(PinsDoneButtonName, progress, new Vector2(0.5f, 0f), new Vector2(Width, 72f), new Vector2(0f, 170f)), AnchorCreator.UseCurrentText, 28f);
        done.OnClick.AddListener(creator.FinishClicked);
        creator._buttonLabelText = done.GetComponentInChildren<Label>(includeInactive: true);
        var force = UiBuilder.Button(ViewKit.AnchoredRect(PinsForceButtonName, progress, new Vector2(0f, 0f), new Vector2(Width / 2f - 5f, 64f), new Vector2(0f, 90f)), "Set the rest here", 26f, accent: false);
        force.OnClick.AddListener(creator.ForceCreateRemainingAnchors);
        var cancel = UiBuilder.Button(ViewKit.AnchoredRect(PinsCancelButtonName, progress, new Vector2(1f, 0f), new Vector2(Width / 2f - 5f, 64f), new Vector2(0f, 90f)), "Cancel", 26f, accent: false);
        cancel.OnClick.AddListener(creator.CancelCreation);
        progress.GameObject.SetActive(false);
    }

    /// <summary>
    /// A pin point's visual: a centre look (ring and dot) and two edge looks (rings of two sizes) that pulse while
    /// pins are made, turn green once placed, and stay steady when showing existing pins. About 5 cm across at scale 1.
    /// </summary>
    private static GameObject BuildHighlightTemplate()
    {
        var templates = EngineRuntime.Current.TemplateScene;
        var root = new GameObject(PinHighlightName, templates);
        var shape = root.AddComponent<AnchorHighlightShapeController>();
        AnchorHighlightManager Look(string name, (float Inner, float Outer)[] rings, Color colour)
        {
            var look = new GameObject(name, templates);
            look.Transform.SetParent(root.Transform, false);
            var manager = look.AddComponent<AnchorHighlightManager>();
            foreach (var (inner, outer) in rings)
            {
                var part = new GameObject("Ring", templates);
                part.Transform.SetParent(look.Transform, false);
                part.AddComponent<MeshFilter>().SharedMesh = SurfacePickingRig.FlatRing(inner, outer);
                var material = new Material(Shader.Find(Shader.UnlitColor)!)
                {
                    Name = name, RenderQueue = RenderQueue.Transparent + 15, Blend = BlendMode.Alpha,
                };
                material.Cull = CullMode.Off;
                material.DepthTest = CompareFunction.Always;
                material.Color = colour;
                part.AddComponent<MeshRenderer>().SharedMaterial = material;
                var pulse = part.AddComponent<PulseColor>();
                pulse.colorProperty = "_Color";
                pulse.affectEmission = false;
                pulse.useMaterialColorAtStart = false;
                pulse.baseColor = colour;
                pulse.pulseColor = new Color(1f, 1f, 1f, 0.95f);
                pulse.PlacedColor = new Color(0.2f, 0.85f, 0.35f, 1f);
                pulse.PlacedPulseColor = new Color(0.55f, 1f, 0.6f, 1f);
                pulse.NonPlacementColor = new Color(0.35f, 0.75f, 1f, 0.95f);
                pulse.pulseSpeed = 5f;
                manager.pulseColors.Add(pulse);
            }
            look.SetActive(false);
            return manager;
        }
        shape._centerAnchorHighlightManager = Look("Centre Look", [(0f, 1.2f), (3f, 4.5f)], new Color(1f, 0.78f, 0.2f, 0.95f));
        shape._edgeAnchorHighlightManager =
        [
            Look("Edge Look A", [(3f, 4.5f)], new Color(1f, 0.55f, 0.15f, 0.95f)),
            Look("Edge Look B", [(2.4f, 3.6f)], new Color(1f, 0.4f, 0.6f, 0.95f)),
        ];
        return root;
    }

    internal static GameObject Notice(RectTransform tab, string name, string text)
    {
        var rt = ViewKit.AnchoredRect(name, tab, new Vector2(0.5f, 0f), new Vector2(Width, 150f), new Vector2(0f, 10f));
        rt.GameObject.AddComponent<Image>().Color = UiBuilder.ModalColour;
        var label = UiBuilder.Text("Text", ViewKit.Stretched("Text Area", rt, 14f, 10f, 14f, 10f), text, 24f);
        label.RaycastTarget = false;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    internal static SwitchToggle SwitchCell(RectTransform row, string name, float x) => UiBuilder.Switch(Cell(row, name, x, 70f));

    private static void BuildDraw(DetailedControlsMenuController controls, RectTransform draw)
    {
        var opacityRow = Row(draw, "Opacity Row", 0);
        Readout(opacityRow, "Opacity Caption", 0f, 130f, "Opacity");
        var opacity = Slider(opacityRow, "Opacity Slider", 135f, 280f, 0f, 1f, 0.75f);
        var percent = Readout(opacityRow, "Opacity Value", 420f, 100f, "75%");
        var transparency = draw.GameObject.AddComponent<TransparencySliderController>();
        transparency._transparencySlider = opacity;
        transparency._detailedControlsMenuController = controls;
        var text = draw.GameObject.AddComponent<OpacityTextController>();
        text._opacitySlider = opacity;
        text._opacityText = percent;

        var shading = draw.GameObject.AddComponent<ShadingController>();
        shading._detailedControlsMenuController = controls;
        var lineRow = Row(draw, "Line Art Row", 1);
        // Shading 1 is the photo as it is, 0 pure line art.
        Readout(lineRow, "Shading Caption", 0f, 130f, "Shading");
        Slider(lineRow, "Shading Slider", 135f, 385f, 0f, 1f, 1f).OnValueChanged.AddListener(shading.HandleShadingSliderChange);
        var weightRow = Row(draw, "Line Weight Row", 2);
        Readout(weightRow, "Line Weight Caption", 0f, 130f, "Lines");
        Slider(weightRow, "Line Weight Slider", 135f, 385f, 0f, 1f, 0.2f).OnValueChanged.AddListener(shading.HandleLineWeightSliderChange);
        var edgeRow = Row(draw, "Edge Row", 3);
        Readout(edgeRow, "Edge Caption", 0f, 130f, "Edges");
        Slider(edgeRow, "Edge Threshold Slider", 135f, 385f, 0f, 1f, 0.2f).OnValueChanged.AddListener(shading.HandleThresholdSliderChange);
        UnitRow(draw, 4);
        // Two rows stay free below the units: the diagnostics row is added under them at start.
        // The distance grid's row takes the seventh row; the hint fills the gap above the hand occlusion switch.
        UiBuilder.Text("Hint", ViewKit.Stretched("Hint Area", draw, 0f, 7f * (RowHeight + RowGap) - 6f, 0f, 70f),
            "Trace the image. The stick changes the opacity; hold B to hide it. Opening this page saves the placement.", 18f);
    }
}

using System.Numerics;
using Lumaquill.Configuration;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Shell;
using Lumaquill.Spatial;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>
/// The distance grid of a controls menu: the grid component on the menu, its switch row on the Draw page with the
/// two notices, the distance key beside the panel, and the cursor and arrow templates.
/// </summary>
public static class DistanceGridRig
{
    public const string GridRowName = "Distance Grid Row";
    public const string SwitchName = "Distance Grid Switch";
    public const string StateLabelName = "Distance Grid State";
    public const string KeyName = "Distance Key";
    public const string CursorName = "Distance Cursor";
    public const string ArrowName = "Depth Arrow";
    public const string PermissionNoticeName = "Distance Grid Permission Notice";
    public const string UnsupportedNoticeName = "Distance Grid Unsupported Notice";
    public const string PermissionText = "The distance grid needs access to your space. Allow spatial data for Lumaquill in the headset's settings.";
    public const string UnsupportedText = "This headset cannot measure real surfaces, so the distance grid is not available.";
    public const string ArrowShaderName = "Lumaquill/DepthArrow";
    /// <summary>The row below the units: the diagnostics row is put there at start and moves this one down a row.</summary>
    public const int DrawPageRow = 5;

    public const string NoticesName = "Distance Grid Notices";

    private static readonly Vector2 KeySize = new(560f, 130f);
    private static readonly Vector2 NoticesSize = new(560f, 170f);

    /// <summary>A world-space canvas under the menu's panel, its top 20 units below the panel's bottom.</summary>
    private static RectTransform BelowPanel(string name, Transform menuRoot, Vector2 size, Vector2 menuSize, float unitScale)
    {
        var go = GameObject.CreateUI(name, menuRoot);
        var rt = go.RectTransform!;
        rt.SizeDelta = size;
        rt.LocalScale = new Vector3(unitScale);
        rt.LocalPosition = new Vector3(0f, -(menuSize.Y + size.Y) * 0.5f - 20f, 0f) * unitScale;
        go.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        return rt;
    }

    /// <summary>Builds everything under the menu's root object; the row goes on the Draw page.</summary>
    public static IDistanceGrid Build(DetailedControlsMenuController controls, RectTransform drawPage, Vector2 menuSize, float unitScale)
    {
        var menuRoot = controls.GameObject;
        IDistanceGrid grid;
        if (UsesCpuGrid)
        {
            var cpu = menuRoot.AddComponent<DistanceFromSurfaceExecutor>();
            cpu._detailedControlsMenuController = controls;
            cpu._cursorPrefab = BuildCursor(menuRoot.Transform, labelFacesCursor: false);
            cpu.depthArrowPrefab = BuildArrow(menuRoot.Transform);
            cpu._distanceKeyModal = BuildKey(menuRoot.Transform, menuSize, unitScale);
            grid = cpu;
        }
        else
        {
            var gpu = menuRoot.AddComponent<DistanceFromSurfaceGridGPU>();
            gpu._detailedControlsMenuController = controls;
            gpu._gridComputeShader = DistanceGridKernel.CreateShader();
            gpu._cursorPrefab = BuildCursor(menuRoot.Transform, labelFacesCursor: true);
            gpu.depthArrowPrefab = BuildArrow(menuRoot.Transform);
            gpu._distanceKeyModal = BuildKey(menuRoot.Transform, menuSize, unitScale);
            grid = gpu;
        }

        if (AppSettings.Current.GetBool(SettingKeys.PlaneDepthPusher))
            drawPage.GameObject.AddComponent<PlaneDepthPusherPageLink>()._detailedControlsMenuController = controls;
        var row = ControlsPages.Row(drawPage, GridRowName, DrawPageRow);
        row.GameObject.AddComponent<Image>().Color = UiBuilder.TabNormal;
        ControlsPages.Readout(row, "Distance Grid Caption", 10f, 260f, "Distance grid");
        var toggle = ControlsPages.SwitchCell(row, SwitchName, 300f);
        var label = ControlsPages.Readout(row, StateLabelName, 390f, 120f, DistanceFromSurfaceManager.ENABLE_TEXT);
        var manager = row.GameObject.AddComponent<DistanceFromSurfaceManager>();
        manager._toggle = toggle;
        manager._buttonLabel = label;
        manager._distanceFromSurfaceExecutor = grid;
        // The notices stand below the panel while the Draw page shows, so the locked switch stays in sight.
        var notices = BelowPanel(NoticesName, menuRoot.Transform, NoticesSize, menuSize, unitScale);
        manager._permissionRequiredMessage = ControlsPages.Notice(notices, PermissionNoticeName, PermissionText);
        manager._unsupportedMessage = ControlsPages.Notice(notices, UnsupportedNoticeName, UnsupportedText);
        notices.GameObject.SetActive(false);
        drawPage.GameObject.AddComponent<EnableDisableObjectsLink>().objectsToToggle.Add(notices.GameObject);
        var reason = toggle.GameObject.AddComponent<EventTrigger>();
        reason.Enabled = false;
        reason.GetOrAdd(EventTriggerType.PointerEnter).Callback.AddListener(manager.ShowDisabledReason);
        manager._disabledMessageTrigger = reason;
        return grid;
    }

    /// <summary>Whether the settings have the stencil template host the CPU grid in place of the GPU grid.</summary>
    public static bool UsesCpuGrid =>
        string.Equals(AppSettings.Current.GetString(SettingKeys.DistanceGrid).Trim(), "cpu", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The gaze cursor: a ring sprite with the distance label under it. The GPU grid's cursor looks towards the viewer
    /// (its label turned about its up to read forwards), the CPU grid's looks into the surface.
    /// </summary>
    private static GameObject BuildCursor(Transform holder, bool labelFacesCursor)
    {
        var cursor = new GameObject(CursorName, holder.GameObject.Scene);
        cursor.Transform.SetParent(holder, false);
        cursor.SetActive(false);
        var sprite = new GameObject("Sprite", holder.GameObject.Scene);
        sprite.Transform.SetParent(cursor.Transform, false);
        var ring = sprite.AddComponent<SpriteRenderer>();
        ring.Sprite = RingSprite();
        var labelObject = new GameObject("Label", holder.GameObject.Scene);
        labelObject.Transform.SetParent(sprite.Transform, false);
        // The cursor looks along the surface normal, towards the viewer: turned about its up, the text reads forwards.
        if (labelFacesCursor) labelObject.Transform.LocalRotation = MathUtil.Euler(0f, 180f, 0f);
        labelObject.Transform.LocalPosition = new Vector3(0f, -0.1f, -0.002f);
        var text = labelObject.AddComponent<WorldText>();
        text.CharacterSize = 0.09f;
        text.Text = "?";
        return cursor;
    }

    private static Sprite RingSprite()
    {
        const int size = 96;
        var texture = new Texture2D(size, size) { Name = "Distance Cursor Ring", FilterMode = FilterMode.Bilinear };
        var px = texture.GetRawData<Color32>();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - size * 0.5f, dy = y + 0.5f - size * 0.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy) / (size * 0.5f);
                float ring = MathUtil.Clamp01(1f - MathF.Abs(r - 0.8f) / 0.12f);
                float dot = MathUtil.Clamp01((0.14f - r) / 0.04f);
                float a = MathF.Max(ring, dot);
                px[y * size + x] = new Color32(255, 255, 255, (byte)(a * 255f));
            }
        texture.Apply();
        // 96 texels over 0.12 m at the cursor's full size.
        return Sprite.Create(texture, new RectF(0, 0, size, size), new Vector2(0.5f, 0.5f), size / 0.12f);
    }

    /// <summary>The arrow: a shaft and head 5 units long along +Z, scaled to its length, with its label beside it.</summary>
    private static DepthArrowManager BuildArrow(Transform holder)
    {
        var scene = holder.GameObject.Scene;
        var arrow = new GameObject(ArrowName, scene);
        arrow.Transform.SetParent(holder, false);
        arrow.SetActive(false);
        var body = new GameObject("Arrow Mesh", scene);
        body.Transform.SetParent(arrow.Transform, false);
        body.Transform.LocalScale = new Vector3(0.0035f, 0.0035f, 0.001f);
        body.AddComponent<MeshFilter>().SharedMesh = ArrowMesh();
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = ArrowMaterial();
        renderer.ShadowCastingMode = ShadowCastingMode.Off;
        var labelObject = new GameObject("Label", scene);
        labelObject.Transform.SetParent(arrow.Transform, false);
        labelObject.Transform.LocalPosition = new Vector3(0f, -0.01f, -0.003f);
        var text = labelObject.AddComponent<WorldText>();
        text.CharacterSize = 0.011f;
        text.Text = "?";
        var manager = arrow.AddComponent<DepthArrowManager>();
        manager.depthArrowMeshRenderer = renderer;
        manager.depthArrowText = text;
        manager.arrowTransform = body.Transform;
        return manager;
    }

    private static readonly RuntimeLocal<Mesh> s_arrowMesh = new();
    private static readonly RuntimeLocal<Material> s_arrowMaterial = new();

    private static Mesh ArrowMesh() => s_arrowMesh.GetOrCreate(static () => PrimitiveMeshes.Arrow(5f, 0.35f, 1.8f, 0.9f, 12));

    /// <summary>One material for every arrow (the colour goes through each renderer's property block), drawn over the stencil.</summary>
    private static Material ArrowMaterial() => s_arrowMaterial.GetOrCreate(static () =>
    {
        var shader = Shader.Find(ArrowShaderName);
        if (shader is null)
        {
            shader = new Shader(ArrowShaderName,
            [
                new ShaderProperty("_BaseColor", ShaderPropertyType.Color, Vector4.One),
                new ShaderProperty("_EmissionColor", ShaderPropertyType.Color, Vector4.Zero),
            ], renderQueue: RenderQueue.Transparent + 1);
            Shader.Register(shader);
        }
        return new Material(shader) { Name = "Depth Arrow", Cull = CullMode.Off };
    });

    /// <summary>The key: the seven arrow colours with their distances, in a strip below the menu's panel.</summary>
    private static GameObject BuildKey(Transform menuRoot, Vector2 menuSize, float unitScale)
    {
        var rt = BelowPanel(KeyName, menuRoot, KeySize, menuSize, unitScale);
        var go = rt.GameObject;
        go.AddComponent<Image>().Color = UiBuilder.PanelColour;
        UiBuilder.Text("Title", ViewKit.AnchoredRect("Title Area", rt, new Vector2(0.5f, 1f), new Vector2(540f, 36f), new Vector2(0f, -4f)), "Distance from the surface", 24f);
        var key = go.AddComponent<DepthDisplayKeyManager>();
        (float Cm, string Text)[] entries = [(5f, "5 cm"), (4f, "4 cm"), (2f, "2 cm"), (0f, "0 cm"), (-2f, "-2 cm"), (-4f, "-4 cm"), (-5f, "-5 cm")];
        var labels = new Label[entries.Length];
        for (int i = 0; i < entries.Length; i++)
        {
            var entry = ViewKit.AnchoredRect("Entry " + entries[i].Text, rt, new Vector2(0f, 0f), new Vector2(76f, 84f), new Vector2(14f + i * 76f, 6f));
            var swatch = ViewKit.AnchoredRect("Swatch", entry, new Vector2(0.5f, 1f), new Vector2(56f, 34f), new Vector2(0f, -4f));
            swatch.GameObject.AddComponent<Image>().Color = DepthArrowManager.RampColor(entries[i].Cm) ?? Color.White;
            labels[i] = UiBuilder.Text("Label", ViewKit.AnchoredRect("Label Area", entry, new Vector2(0.5f, 0f), new Vector2(76f, 40f), new Vector2(0f, 2f)), entries[i].Text, 22f);
        }
        key._pos5cmText = labels[0];
        key._pos4cmText = labels[1];
        key._pos2cmText = labels[2];
        key._0cmText = labels[3];
        key._neg2cmText = labels[4];
        key._neg4cmText = labels[5];
        key._neg5cmText = labels[6];
        go.SetActive(false);
        return go;
    }
}

/*
 * Measures pointer raycasts and panel updates on world-space UI. Setup builds a stack of 50
 * canvases for the ray and, off to the side, one panel of rows with labels, then steps a frame and
 * casts once before anything is measured. The raycast benchmark repeats that ray into the same hit
 * list, while the panel benchmark changes the first row's label and forces the canvas to update
 * within the call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>World-space UI: pointer raycasts through many canvases, and layout plus raster of one panel.</summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private TestHost _host = null!;
    private EventSystem _events = null!;
    private Canvas _panel = null!;
    private Label _title = null!;
    private readonly List<PointerHit> _hits = new();
    private Ray _ray;
    private int _counter;

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _host.LoadScene();
        // 50 canvases of 10 elements, stacked one behind the other along the ray.
        for (int c = 0; c < 50; c++)
        {
            // At MakeCanvas's scale of 0.001 a canvas is 0.4 × 0.3 world units; depths run from 1
            // to 3.45 in steps of 0.05.
            var canvas = MakeCanvas("Canvas " + c, 400, 300, new Vector3(0, 0, 1 + c * 0.05f));
            for (int i = 0; i < 10; i++)
            {
                var go = GameObject.CreateUI("Element " + i, canvas.Transform);
                go.RectTransform!.SizeDelta = new Vector2(60, 40);
                go.RectTransform.AnchoredPosition = new Vector2(-150 + (i % 5) * 70, i < 5 ? 50 : -50);
                go.AddComponent<Image>().Color = Color.White;
                if (i % 2 == 0) go.AddComponent<Button>();
            }
        }
        _panel = MakeCanvas("Panel", 600, 800, new Vector3(5, 0, 1));
        // The rows fit the panel's height of 800: 10 × 60, nine gaps of 8 and 40 of padding make
        // 712. Without forced expansion the remaining 88 is not shared out among them.
        var v = _panel.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(20, 20, 20, 20);
        v.Spacing = 8;
        v.ChildForceExpandHeight = false;
        _panel.GameObject.AddComponent<Image>().Color = new Color(0.16f, 0.16f, 0.16f, 1f);
        for (int i = 0; i < 10; i++)
        {
            var row = GameObject.CreateUI("Row " + i, _panel.Transform);
            row.AddComponent<LayoutElement>().PreferredHeight = 60;
            row.AddComponent<Image>().Color = new Color(0.3f, 0.3f, 0.3f, 1f);
            row.AddComponent<Button>();
            var label = GameObject.CreateUI("Text", row.Transform);
            label.RectTransform!.Stretch(10, 5, 10, 5);
            var l = label.AddComponent<Label>();
            l.Text = $"Row {i}: <b>bold</b> and <color=#FFB458>colour</color>";
            l.FontSize = 22;
            l.Alignment = TextAnchor.MiddleLeft;
            l.RaycastTarget = false;
            if (i == 0) _title = l;
        }
        _host.Step();
        _events = EventSystem.Current;
        // The ray runs straight along Z, so it crosses each stacked canvas at the same spot, (80,
        // 50) in canvas units from its centre. The panel, centred on x = 5 and 0.6 wide, stays out
        // of its way.
        _ray = new Ray(new Vector3(0.08f, 0.05f, 0), Vector3.UnitZ);
        _events.RaycastAll(_ray, _hits);
    }

    private static Canvas MakeCanvas(string name, float w, float h, Vector3 position)
    {
        var go = GameObject.CreateUI(name);
        go.RectTransform!.SizeDelta = new Vector2(w, h);
        go.Transform.Position = position;
        go.Transform.LocalScale = new Vector3(0.001f);
        go.AddComponent<CanvasRaycaster>();
        return go.AddComponent<Canvas>();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>One pointer ray against 50 canvases (500 elements), all hits collected and sorted.</summary>
    [Benchmark]
    public int PointerRaycast50Canvases()
    {
        _events.RaycastAll(_ray, _hits);
        return _hits.Count;
    }

    /// <summary>A text change on a 20-element panel: layout and raster of the whole canvas.</summary>
    [Benchmark]
    public int LayoutAndRaster20ElementPanel()
    {
        // The counter's parity switches between two texts (1 gives italic, 2 gives bold), so each
        // call sets a text that differs from the current one and the update has a real change to
        // work on.
        _title.Text = (++_counter & 1) == 0 ? "Row 0: <b>bold</b>" : "Row 0: <i>italic</i>";
        _panel.ForceUpdate();
        return _panel.ContentVersion;
    }
}

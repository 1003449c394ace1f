/*
 * Measures TestHost.Step on a scene that Setup builds once and all iterations share. Each Drifter
 * carries its own motion on from frame to frame, so the transforms keep changing and no measured
 * frame finds the object chains at rest. The canvases and their images are not touched after
 * Setup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.UI;
using Lumaquill.Testing;

namespace Lumaquill.Bench;

/// <summary>One engine frame of a busy scene: 1,000 updating objects in parent chains and 200 UI images.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private TestHost? _host;

    /// <summary>Follows a drifting target with critically damped smoothing and turns, reading its world pose.</summary>
    private sealed class Drifter : Behaviour
    {
        /// <summary>
        /// Set just after AddComponent, it shifts the object's time so that neighbours chase
        /// different targets: chain 2 at depth 1 gets 0.74 + 1 = 1.74.
        /// </summary>
        public float Phase;
        /// <summary>
        /// SmoothDamp reads and rewrites this on each call, so it has to outlive the frame and
        /// belong to one object.
        /// </summary>
        private Vector3 _velocity;

        protected override void Update()
        {
            float t = Time.CurrentTime + Phase;
            var target = new Vector3(MathF.Sin(t), MathF.Cos(t * 0.5f), 2f + MathF.Sin(t * 0.25f));
            var tr = Transform;
            tr.LocalPosition = MathUtil.SmoothDamp(tr.LocalPosition, target, ref _velocity, 0.3f, Time.DeltaTime);
            // Reads the world position after the local one has been written, so the pose must take
            // in this frame's move as well as the parents'.
            tr.LocalRotation = MathUtil.Slerp(tr.LocalRotation, MathUtil.LookRotation(target - tr.Position), 0.1f);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new TestHost();
        _host.LoadScene(_ =>
        {
            // 250 chains of four: root → child → grandchild → great-grandchild.
            for (int chain = 0; chain < 250; chain++)
            {
                // Reset for each chain, so its first object stays a root.
                Transform? parent = null;
                for (int depth = 0; depth < 4; depth++)
                {
                    var go = new GameObject($"obj {chain}.{depth}");
                    if (parent is not null) go.Transform.SetParent(parent, false);
                    go.AddComponent<Drifter>().Phase = chain * 0.37f + depth;
                    parent = go.Transform;
                }
            }

            // Four world-space canvases of 50 images each.
            for (int c = 0; c < 4; c++)
            {
                var canvasGo = GameObject.CreateUI($"Canvas {c}");
                canvasGo.AddComponent<Canvas>();
                canvasGo.RectTransform!.SizeDelta = new Vector2(500, 400);
                for (int i = 0; i < 50; i++)
                {
                    var img = GameObject.CreateUI($"Image {i}", canvasGo.Transform);
                    var rt = img.RectTransform!;
                    rt.SizeDelta = new Vector2(40, 30);
                    // Ten columns 45 apart and five rows 35 apart, by integer division: image 23
                    // is column 3, row 2, at (-65, -80). The steps exceed the 40 × 30 size, so the
                    // images do not overlap.
                    rt.AnchoredPosition = new Vector2(i % 10 * 45 - 200, i / 10 * 35 - 150);
                    img.AddComponent<Image>().Color = new Color(i / 50f, 0.5f, 1f - i / 50f, 1f);
                }
            }
        });
        // Past the first frames: starts, first layout and raster.
        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => _host?.Dispose();

    [Benchmark(Description = "Step: 1,000 objects + 200 UI images")]
    public void Step() => _host!.Step();
}

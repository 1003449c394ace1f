using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Anchors;
using Lumaquill.Spatial;
using Lumaquill.Stencils;
using Lumaquill.Tests.Stencils;

namespace Lumaquill.Tests.Spatial;

public sealed class PinsReliabilityTests
{
    /// <summary>
    /// Seeded runs of pin creation with failing pins, walks, cancels, forces and finishes at random moments on the
    /// engine clock: every run ends; a failed run leaves the anchor service and the stencil as they were; a
    /// successful one leaves the stencil on exactly its new pins and its old ones released.
    /// </summary>
    [Fact]
    public void Five_hundred_random_runs_always_end_with_the_anchors_accounted_for()
    {
        using var rig = new StencilRig();
        rig.Anchors.LocalizationDelaySeconds = 0.02f;
        rig.Anchors.OperationDelaySeconds = 0.02f;
        var page = new PinsPage(rig, new Vector2(6.5f, 4f), new Vector3(0f, 2f, 3.4f));
        var random = new Random(20261227);
        int successes = 0, failures = 0;
        for (int run = 0; run < 500; run++)
        {
            page.Open();
            var before = page.Stencil.GetCurrentAnchors().Select(a => (OVRSpatialAnchor)a.Anchor!).ToList();
            int counted = rig.AnchorManager.CountedCount, live = rig.Anchors.LiveCount;
            double failRate = random.NextDouble() < 0.5 ? 0 : random.NextDouble() * 0.3;
            var failing = new Random(random.Next());
            rig.Anchors.FailWhen = (op, _) => op is AnchorOperation.Create or AnchorOperation.Save && failing.NextDouble() < failRate;
            page.StandAt(new Vector3((float)(random.NextDouble() * 8 - 4), 1.6f, (float)(random.NextDouble() * 6 - 3)));

            page.Start();
            var saving = page.Creator.Saving!;
            // A few things happen at random frames while the loop runs.
            var events = Enumerable.Range(0, random.Next(0, 4)).Select(_ => (Frame: random.Next(0, 60), Kind: random.Next(0, 5))).OrderBy(e => e.Frame).ToList();
            int frame = 0;
            while (!saving.IsCompleted)
            {
                Assert.True(frame < 5000, $"run {run} did not end");
                foreach (var e in events.Where(e => e.Frame == frame))
                {
                    switch (e.Kind)
                    {
                        case 0: page.Creator.CancelCreation(); break;
                        case 1: page.Creator.ForceCreateRemainingAnchors(); break;
                        case 2: page.Creator.Finish(true); break;
                        case 3: page.StandAt(new Vector3((float)(random.NextDouble() * 8 - 4), 1.6f, (float)(random.NextDouble() * 6))); break;
                        default: page.Tab("Free").IsOn = true; break;
                    }
                }
                // Nobody walks up: after a while the user asks for the rest, so every run comes to an end.
                if (frame == 400) page.Creator.Finish(true);
                rig.Host.Step();
                frame++;
            }
            rig.Host.StepFrames(2);
            rig.Anchors.FailWhen = null;

            var after = page.Stencil.GetCurrentAnchors().Select(a => (OVRSpatialAnchor)a.Anchor!).ToList();
            bool replaced = !after.SequenceEqual(before);
            if (!replaced)
            {
                failures++;
                Assert.Equal(counted, rig.AnchorManager.CountedCount);
                Assert.Equal(live, rig.Anchors.LiveCount);
                continue;
            }
            successes++;
            Assert.Equal(7, after.Count);
            Assert.All(after, a => Assert.True(a.IsAlive() && rig.AnchorManager.RefCount(a.Uuid) == 1, $"run {run}: pin not held once"));
            Assert.Equal(7, after.Select(a => a.Uuid).Distinct().Count());
            Assert.All(before, a => Assert.Null(rig.AnchorManager.RefCount(a.Uuid)));
            Assert.Equal(counted - before.Count + 7, rig.AnchorManager.CountedCount);
            Assert.Equal(live - before.Count + 7, rig.Anchors.LiveCount);
        }
        // Both outcomes were exercised many times.
        Assert.True(successes > 50 && failures > 50, $"{successes} successes, {failures} failures");
    }
}

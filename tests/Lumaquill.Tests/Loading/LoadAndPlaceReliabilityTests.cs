/*
 * Runs a long random sequence of loads, placements and deletions against one scene and checks
 * after each round that texture ownership still adds up. Round plays a single outcome the way a
 * card would: load, answer or cancel a dialog, create a stencil object and hand the texture over.
 * The main test then sometimes deletes an object, steps a frame and compares the cache's retained
 * bytes with the textures that living stencils show. Scene, cache and placed objects carry over
 * between rounds, so a leak in one round can surface in a later one.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Library;
using Lumaquill.Markers;
using Lumaquill.Shell;
using Lumaquill.Stencils;
using Lumaquill.TestBackend;
using Lumaquill.Tests.Library;
using Lumaquill.Tests.Library.Downloads;

namespace Lumaquill.Tests.Loading;

public class LoadAndPlaceReliabilityTests(DownloadBackendFixture fixture) : IClassFixture<DownloadBackendFixture>
{
    /// <summary>
    /// How a round is meant to end. Only the first two values leave a placed stencil; from
    /// TagFlowRefusesPlacement on, the load succeeds and the placement fails. The values are drawn
    /// by casting an index, so they must stay consecutive from 0.
    /// </summary>
    private enum Outcome
    {
        LocalPlaced,
        RemotePlaced,
        NotFound,
        Undecodable,
        DeclinedConfirmation,
        AcceptedButUndecodable,
        CanceledDownload,
        CanceledBeforeDecode,
        TagFlowRefusesLoad,
        TagFlowRefusesPlacement,
        ObjectGoneBeforePlacement,
        NoStencilOnObject,
        NoRenderer,
    }

    /// <summary>
    /// Spread over 13 outcomes this gives about 38 rounds each, enough for the closing check that
    /// all of them occurred. A much smaller number could miss one.
    /// </summary>
    private const int Rounds = 500;

    [Fact]
    public void Random_loads_placements_and_deletions_never_leave_a_hand_off_or_a_stray_retain()
    {
        using var rig = new LoadingRig(fixture);
        // The fixed seed makes a failing round repeatable by its number. Round draws from the same
        // generator, so adding or removing a draw changes all the rounds after it.
        var random = new Random(20261226);
        string[] shared = [rig.WriteImage("shared-a.png", TestImages.Png(48, 32)), rig.WriteImage("shared-b.png", TestImages.Png(20, 40))];
        // Large enough to need confirmation, but without pixels: accepting it still ends in a
        // failure.
        string large = rig.WriteImage("large.png", TestImages.PngHeaderOnly(8000, 5000));
        string sharedUrl = rig.Serve("/soak/shared.png", TestImages.Png(36, 36));
        string undecodable = rig.Serve("/soak/undecodable.png", TestImages.PngHeaderOnly(64, 48));
        string largeUrl = rig.Serve("/soak/large.png", TestImages.PngHeaderOnly(8000, 5000));
        var placed = new List<GameObject>();
        var seen = new HashSet<Outcome>();

        for (int round = 0; round < Rounds; round++)
        {
            var outcome = (Outcome)random.Next(Enum.GetValues<Outcome>().Length);
            seen.Add(outcome);
            bool wasPlaced = rig.Await(Round(rig, outcome, round, random, shared, large, sharedUrl, undecodable, largeUrl, placed), 0.05f, 2000);
            Assert.True((outcome is Outcome.LocalPlaced or Outcome.RemotePlaced) == wasPlaced, $"round {round} ({outcome}) placed: {wasPlaced}");

            // Deletions matter for the check: a surplus retain on a shared texture stays hidden
            // while some stencil shows it, and appears only when the last one is gone.
            if (placed.Count > 0 && random.Next(3) == 0)
            {
                int victim = random.Next(placed.Count);
                EngineObject.Destroy(placed[victim]);
                placed.RemoveAt(victim);
            }
            // Lets a frame pass so that destroyed objects are gone before the stencils are
            // counted.
            rig.Host.Step();
            AssertEveryRetainBelongsToALiveStencil(rig, round, outcome);
        }

        Assert.Equal(Enum.GetValues<Outcome>().Length, seen.Count);
    }

    /// <summary>
    /// Checks ownership in both directions: a shown texture must be retained, and retained bytes
    /// must belong to a shown texture.
    /// </summary>
    private static void AssertEveryRetainBelongsToALiveStencil(LoadingRig rig, int round, Outcome outcome)
    {
        Assert.True(rig.Controller.PendingHighQualityTextureHandoffTotal == 0, $"round {round} ({outcome}) left a hand-off");
        // Stencils can share one texture, and the cache counts its bytes once, so duplicates are
        // removed by reference. Two stencils showing the 48 x 32 picture account for 48 * 32 * 16
        // / 3 = 8192 bytes, not 16384.
        var shown = GameObject.FindObjectsOfType<StencilController>(includeInactive: true)
            .Where(s => s.RuntimeTexture.IsAlive())
            .Select(s => s.RuntimeTexture!)
            .Distinct(ReferenceEqualityComparer.Instance)
            .Cast<Texture2D>()
            .ToList();
        foreach (var texture in shown) Assert.True(rig.Cache.IsRetained(texture), $"round {round} ({outcome}): a shown texture is not retained");
        long expected = shown.Sum(t => SceneController.EstimateTextureMemoryBytes(t.Width, t.Height));
        Assert.True(expected == rig.Controller.HighQualityTextureCacheRetainedBytes, $"round {round} ({outcome}): retained bytes belong to no stencil");
    }

    // What a card does: load, create, hand over, and record only what was placed.
    private static async Task<bool> Round(LoadingRig rig, Outcome outcome, int round, Random random, string[] shared, string large,
        string sharedUrl, string undecodable, string largeUrl, List<GameObject> placed)
    {
        var controller = rig.Controller;
        MarkerFlowController? refusing = null;
        // Opened before the load starts, because in this outcome the load itself has to be
        // refused, which it reports as a cancel.
        if (outcome is Outcome.TagFlowRefusesLoad) refusing = OpenBusyFlow();

        // Outcomes not named here load one of two shared local files, so later rounds meet
        // textures that are already in memory. The remote case picks either the shared address or
        // a new path for the round.
        Task<StencilTextureLoadResult> load = outcome switch
        {
            Outcome.RemotePlaced => controller.LoadStencilImageTextureFromUrl(
                random.Next(2) == 0 ? sharedUrl : rig.Serve($"/soak/{round}.png", TestImages.Png(24 + round % 7, 24)), null),
            Outcome.NotFound => controller.LoadStencilImageTextureFromUrl($"http://{DownloadBackendFixture.Cdn1}/soak/missing-{round}.png", null),
            Outcome.Undecodable => controller.LoadStencilImageTextureFromUrl(undecodable, null),
            Outcome.DeclinedConfirmation => controller.LoadLocalStencilImageTextureFromPath(large, "large"),
            Outcome.AcceptedButUndecodable => controller.LoadStencilImageTextureFromUrl(largeUrl, null),
            Outcome.CanceledDownload => controller.LoadStencilImageTextureFromUrl(Hanging(rig, round), null),
            // A file not in memory yet, so the decode dialog is shown.
            Outcome.CanceledBeforeDecode => controller.LoadLocalStencilImageTextureFromPath(rig.WriteImage($"early-{round}.png", TestImages.Png(8, 8)), null),
            _ => controller.LoadLocalStencilImageTextureFromPath(shared[random.Next(shared.Length)], null),
        };

        if (outcome is Outcome.DeclinedConfirmation or Outcome.AcceptedButUndecodable)
        {
            await EngineTask.WaitUntil(() => rig.ConfirmationOpen);
            var dialog = GameObject.FindObjectOfType<StencilLoadConfirmationModalController>()!;
            if (outcome == Outcome.DeclinedConfirmation) dialog.Cancel();
            else dialog.Confirm();
        }
        else if (outcome is Outcome.CanceledDownload or Outcome.CanceledBeforeDecode)
        {
            // Also ends when the load completes without showing a dialog, so a missing dialog
            // fails the round's outcome check and does not block the wait.
            await EngineTask.WaitUntil(() => SlowImageDownloadModalController.ActiveModal is not null || load.IsCompleted);
            SlowImageDownloadModalController.ActiveModal?.CancelOperation();
        }

        var result = await load;
        if (refusing is not null) Assert.True(result.WasCanceled);
        EngineObject.Destroy(refusing?.GameObject);
        if (!result.Succeeded) return false;

        var created = await controller.InstantiateStencil(null, false);
        Assert.NotNull(created);
        // Recorded before the placement is tried, so objects from refused placements can be
        // deleted later as well.
        placed.Add(created!);
        var target = created;
        switch (outcome)
        {
            case Outcome.TagFlowRefusesPlacement:
                refusing = OpenBusyFlow();
                break;
            // The destroyed object is still passed on as the target, and it stays in the list, so
            // a later deletion may meet an object that is already gone.
            case Outcome.ObjectGoneBeforePlacement:
                EngineObject.DestroyImmediate(created);
                break;
            case Outcome.NoStencilOnObject:
                target = new GameObject("Not a stencil", created!.Scene);
                placed.Add(target);
                break;
            case Outcome.NoRenderer:
                EngineObject.DestroyImmediate(created!.GetComponentInChildren<MeshRenderer>(true));
                break;
        }

        // Round never releases the texture itself. When the placement is refused, UpdateImage
        // therefore has to end the hand-off, or the pending count after the round is not zero.
        bool ok = await controller.UpdateImage(target, "soak-" + round, "Soak", "", result.Texture, null, Vector3.Zero, Quaternion.Identity);
        EngineObject.Destroy(refusing?.GameObject);
        if (ok) await controller.HandleStencilInstantiated(new LocalStencil { id = "soak-" + round }, result.Texture);
        return ok;
    }

    /// <summary>
    /// Makes a flow with a busy transaction the active one, which causes loads and placements to be
    /// refused. The caller must destroy it before the next round.
    /// </summary>
    private static MarkerFlowController OpenBusyFlow()
    {
        var flow = new GameObject("Open placement").AddComponent<MarkerFlowController>();
        flow.transaction = Lumaquill.Tests.Markers.OpenPlacements.Busy(out _, out _);
        MarkerFlowController.Active = flow;
        return flow;
    }

    /// <summary>
    /// The path contains the round number, so the endless delay applies to this load alone and no
    /// earlier round can have cached the image.
    /// </summary>
    private static string Hanging(LoadingRig rig, int round)
    {
        string path = $"/soak/hang-{round}.png";
        rig.Backend.AddFault(new Fault(path) { DelayMilliseconds = Timeout.Infinite });
        return rig.Serve(path, TestImages.Png(8, 8));
    }
}

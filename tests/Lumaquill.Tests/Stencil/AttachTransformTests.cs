/*
 * Tests how a controller type number is found and used to look up attach and ray origin
 * transforms. ControllerTypes.FromDevice gives the number from headset and profile;
 * GetAttachTransformForController takes it from the controller model it refers to, or from the
 * device when that model has none. The second test swaps that reference step by step on one
 * lookup, so its checks depend on their order.
 */
using Lumaquill.Engine.Core;
using Lumaquill.Platform.Headset;
using Lumaquill.Stencils;
using Lumaquill.Testing;

namespace Lumaquill.Tests.Stencils;

public sealed class AttachTransformTests
{
    /// <summary>
    /// The TouchPro profile gives type 4 on the linked headsets here, and QuestPro gives 4 even
    /// with the Touch profile. An Unknown headset gives 1 although its profile is TouchPlus.
    /// </summary>
    [Theory]
    [InlineData(HeadsetModel.Quest, InteractionProfile.Touch, 1)]
    [InlineData(HeadsetModel.Quest2, InteractionProfile.Touch, 3)]
    [InlineData(HeadsetModel.Quest2Link, InteractionProfile.TouchPro, 4)]
    [InlineData(HeadsetModel.QuestPro, InteractionProfile.Touch, 4)]
    [InlineData(HeadsetModel.Quest3, InteractionProfile.TouchPlus, 5)]
    [InlineData(HeadsetModel.Quest3SLink, InteractionProfile.TouchPro, 4)]
    [InlineData(HeadsetModel.Unknown, InteractionProfile.TouchPlus, 1)]
    public void The_controller_model_type_follows_the_headset_and_profile(HeadsetModel model, InteractionProfile profile, int type) =>
        Assert.Equal(type, ControllerTypes.FromDevice(model, profile));

    // A controller model of another make: its type is a private property.
    private sealed class OtherModel : Behaviour
    {
        /// <summary>
        /// The value differs from the 3 that the simulated Quest2 leads to, so a lookup that ends
        /// at Rift can only have read this property.
        /// </summary>
        private long activeControllerType { get; } = 2;
    }

    /// <summary>
    /// Has no type at all, which forces the lookup to fall back on the device.
    /// </summary>
    private sealed class BareModel : Behaviour
    {
    }

    [Fact]
    public void The_active_type_picks_the_entry_and_a_repeated_type_keeps_its_first()
    {
        using var host = new TestHost();
        var headset = SimulatedHeadset.Of(host.Runtime);
        headset.Model = HeadsetModel.Quest2;
        host.LoadScene(scene =>
        {
            var go = new GameObject("Controller", scene);
            var first = new GameObject("First", scene).Transform;
            var second = new GameObject("Second", scene).Transform;
            var rift = new GameObject("Rift", scene).Transform;
            var lookup = go.AddComponent<GetAttachTransformForController>();
            // Type 3 is listed twice to provoke the warning. The ray origin list below has only
            // type 2, so a lookup there with type 3 must give null.
            lookup._attachTransformMappings = [new(3, first), new(3, second), new(2, rift)];
            lookup._rayOriginTransformMappings = [new(2, rift)];
            lookup.BuildMaps();
        });
        host.Step();
        var lookup = GameObject.FindObjectOfType<GetAttachTransformForController>()!;
        Assert.True(host.Logged(LogType.Warning, "Duplicate key found in serialized list: 3"));
        Assert.Null(lookup.GetAttachTransform());
        Assert.True(host.Logged(LogType.Warning, "controller-model reference is missing"));

        // Our own model reports the type it computed; another make's private member is read; none: the device decides.
        var helper = lookup.GameObject.AddComponent<OVRControllerHelper>();
        lookup._ovrControllerHelper = helper;
        // The helper works out its type during a frame, so it needs this step before the lookup
        // reads it.
        host.Step();
        Assert.Equal("First", lookup.GetAttachTransform()!.Name);
        Assert.Null(lookup.GetRayOriginTransform());
        lookup._ovrControllerHelper = lookup.GameObject.AddComponent<OtherModel>();
        Assert.Equal("Rift", lookup.GetAttachTransform()!.Name);
        Assert.Equal("Rift", lookup.GetRayOriginTransform()!.Name);
        lookup._ovrControllerHelper = lookup.GameObject.AddComponent<BareModel>();
        // With no type on the model, the Quest2 device gives 3, which leads to First again.
        Assert.Equal("First", lookup.GetAttachTransform()!.Name);
    }
}

using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Library;
using Lumaquill.Platform.Anchors;
using Lumaquill.Pumpkin;
using Lumaquill.Spatial;

namespace Lumaquill.Stencils;

// The saved pose relative to the centre anchor, the in-sync and saved tests, and the operations that write the pose.
public sealed partial class StencilController
{
    public const float MultiAnchorPositionToleranceMeters = 0.0025f;
    public const float MultiAnchorScaleTolerance = 0.001f;
    public const float MultiAnchorRotationToleranceDegrees = 0.25f;
    public const float MultiAnchorBendToleranceDegrees = 0.1f;

    private const float SignificantPositionMeters = 0.25f;
    private const float SignificantScale = 0.1f;
    private const float SignificantRotationDegrees = 25f;
    private const float SignificantBendDegrees = 10f;

    public const string MissingAnchorStateWarning = "[StencilController] Cannot save stencil pose because anchor state is missing.";
    public const string AlreadySavedLog = "StencilController: Stencil anchors and pose are already saved, skipping save.";
    public const string CenterAnchorSkipLog = "Is multi anchored or pose saved, skipping center anchor update";
    public const string NoLiveAnchorsWarning =
        "[StencilController] Not saving the stencil pose: it has no live anchor (its saved anchors did not load), and the save would replace the stored anchors with none.";

    public StencilPoseUpdateParams _savedStencilPose = new();
    public AnchoredState _currentAnchoredState = new();

    public bool IsUpdatingCenterAnchor => CenterAnchorMove.IsUpdating;

    private Transform? CenterReference()
    {
        if (_anchorStabilizer.IsAlive() && _anchorStabilizer!.GetCenterAnchor()?.Anchor is OVRSpatialAnchor anchor && anchor.IsAlive())
            return anchor.Transform;
        return _rootObject.IsAlive() ? _rootObject!.Transform.Parent : null;
    }

    public Vector3 GetLocalPositionInCenterAnchorSpace()
    {
        if (CenterAnchorMove.IsUpdating) return Vector3.Zero;
        if (!_rootObject.IsAlive())
        {
            EngineLog.Error("Root game object is null");
            return Vector3.Zero;
        }
        var reference = CenterReference();
        if (reference is null)
        {
            EngineLog.Error("Center anchor transform is null");
            return Vector3.Zero;
        }
        return reference.InverseTransformPoint(_rootObject!.Transform.Position);
    }

    public Quaternion GetLocalRotationInCenterAnchorSpace()
    {
        if (CenterAnchorMove.IsUpdating) return Quaternion.Identity;
        if (!_rootObject.IsAlive())
        {
            EngineLog.Error("Root game object is null");
            return Quaternion.Identity;
        }
        var reference = CenterReference();
        if (reference is null)
        {
            EngineLog.Error("Center anchor transform is null");
            return Quaternion.Identity;
        }
        return Quaternion.Inverse(reference.Rotation) * _rootObject!.Transform.Rotation;
    }

    public static bool ApproximatelyEqual(float a, float b, float tolerance) => MathF.Abs(a - b) <= tolerance;

    public static bool ApproximatelyEqual(Vector3 a, Vector3 b, float tolerance) => Vector3.DistanceSquared(a, b) <= tolerance * tolerance;

    public static bool ApproximatelyEqualScale(Vector3 a, Vector3 b, float tolerance) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;

    public static bool ApproximatelyEqual(Quaternion a, Quaternion b, float angleToleranceDegrees) =>
        AngleBetween(a, b) <= angleToleranceDegrees;

    /// <summary>Degrees between two rotations; q and -q are the same rotation.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W), 1f);
        if (d > 0.999999f) return 0f;
        // 2·acos(d) loses a thousandth of a degree near the tolerances in floats; the half-angle's sine keeps it.
        var r = Quaternion.Inverse(a) * b;
        double sine = Math.Sqrt((double)r.X * r.X + (double)r.Y * r.Y + (double)r.Z * r.Z);
        return (float)(2.0 * Math.Atan2(sine, Math.Abs((double)r.W)) * (180.0 / Math.PI));
    }

    public static bool IsPoseOutOfSync(StencilPoseUpdateParams pose1, StencilPoseUpdateParams pose2) =>
        OutOfSync(pose1, pose2, MultiAnchorPositionToleranceMeters, MultiAnchorScaleTolerance,
            MultiAnchorRotationToleranceDegrees, MultiAnchorBendToleranceDegrees);

    public static bool IsPoseSignificantlyOutOfSync(StencilPoseUpdateParams pose1, StencilPoseUpdateParams pose2) =>
        OutOfSync(pose1, pose2, SignificantPositionMeters, SignificantScale, SignificantRotationDegrees, SignificantBendDegrees);

    private static bool OutOfSync(StencilPoseUpdateParams a, StencilPoseUpdateParams b, float position, float scale, float rotation, float bend) =>
        !SavedPumpkinSurface.SameModel(a.PumpkinSurface, b.PumpkinSurface)
        || !ApproximatelyEqual(a.LocalPosition, b.LocalPosition, position)
        || !ApproximatelyEqualScale(a.scale, b.scale, scale)
        || !ApproximatelyEqual(a.localRotation, b.localRotation, rotation)
        || !ApproximatelyEqual(a.BendX, b.BendX, bend)
        || !ApproximatelyEqual(a.BendY, b.BendY, bend)
        || a.IsBendXInverted != b.IsBendXInverted
        || a.IsBendYInverted != b.IsBendYInverted;

    /// <summary>The live stencil as a record, for the comparisons (no id, anchors, look or binding).</summary>
    public StencilPoseUpdateParams BuildLivePoseRecord() => new()
    {
        LocalPosition = GetLocalPositionInCenterAnchorSpace(),
        localRotation = GetLocalRotationInCenterAnchorSpace(),
        scale = Transform.LocalScale,
        PumpkinSurface = PumpkinSurfaceSelection?.Clone(),
        BendX = _proceduralPlane.IsAlive() ? _proceduralPlane!.bendAngleXDeg : 0f,
        BendY = _proceduralPlane.IsAlive() ? _proceduralPlane!.bendAngleYDeg : 0f,
        IsBendXInverted = GetHorizontalBendInversion(),
        IsBendYInverted = GetVerticalBendInversion(),
    };

    // The live pose only compared, never kept: the saved status asks several times a second, so it is filled in place.
    [NotCloned] private StencilPoseUpdateParams? _comparedPose;

    private StencilPoseUpdateParams ComparedLivePose()
    {
        var p = _comparedPose ??= new();
        p.LocalPosition = GetLocalPositionInCenterAnchorSpace();
        p.localRotation = GetLocalRotationInCenterAnchorSpace();
        p.scale = Transform.LocalScale;
        p.PumpkinSurface = PumpkinSurfaceSelection;
        p.BendX = _proceduralPlane.IsAlive() ? _proceduralPlane!.bendAngleXDeg : 0f;
        p.BendY = _proceduralPlane.IsAlive() ? _proceduralPlane!.bendAngleYDeg : 0f;
        p.IsBendXInverted = GetHorizontalBendInversion();
        p.IsBendYInverted = GetVerticalBendInversion();
        return p;
    }

    public bool IsMultiAnchorOutOfSync()
    {
        if (_currentAnchoredState is not { IsMultiAnchored: true } state) return false;
        if (state.PoseAtMultiAnchorCreation is null || !_rootObject.IsAlive() || !_proceduralPlane.IsAlive()) return true;
        return IsPoseOutOfSync(state.PoseAtMultiAnchorCreation, ComparedLivePose());
    }

    public bool IsMultiAnchorSignificantlyOutOfSync()
    {
        if (_currentAnchoredState?.PoseAtMultiAnchorCreation is not { } reference || !_rootObject.IsAlive() || !_proceduralPlane.IsAlive())
            return true;
        return IsPoseSignificantlyOutOfSync(reference, BuildLivePoseRecord());
    }

    public bool IsStencilAnchorsAndPoseSaved()
    {
        // While the centre anchor is being replaced the pose getters answer zero: nothing counts as saved then.
        if (CenterAnchorMove.IsReplacing) return false;
        var saved = _savedStencilPose;
        if (saved is null) return false;
        if (!SavedPumpkinSurface.Same(saved.PumpkinSurface, PumpkinSurfaceSelection)) return false;
        if (!MarkerBindingEquals(saved.MarkerBinding, MarkerBinding)) return false;
        if (!_rootObject.IsAlive() || !_proceduralPlane.IsAlive()) return false;
        if (IsPoseOutOfSync(saved, ComparedLivePose())) return false;
        if (saved.IsMultiAnchorOutOfSync != IsMultiAnchorOutOfSync() || !_anchorStabilizer.IsAlive()) return false;
        var live = _anchorStabilizer!.Anchors;
        if (live is not { Count: > 0 } || saved.Anchors is null || saved.Anchors.Count != live.Count) return false;
        for (int i = 0; i < live.Count; i++)
        {
            if (live[i]?.Anchor is not OVRSpatialAnchor anchor || saved.Anchors[i].savedAnchorGuid is not { } guid) return false;
            if (anchor.Uuid != guid.ToGuid()) return false;
        }
        return true;
    }

    public static SavedAnchorBinding ToBinding(CreatedAnchorData entry)
    {
        var anchor = entry.Anchor as OVRSpatialAnchor
            ?? throw new InvalidOperationException("An anchor entry of the stencil has no anchor.");
        return new SavedAnchorBinding(entry.RelativeLocalPos, SerializableGuid.FromGuid(anchor.Uuid), entry.IsCenter);
    }

    private static List<SavedAnchorBinding> BindingsOf(List<CreatedAnchorData> anchors)
    {
        var list = new List<SavedAnchorBinding>(anchors.Count);
        foreach (var entry in anchors) list.Add(ToBinding(entry));
        return list;
    }

    private StencilPoseUpdateParams BuildRecord(List<SavedAnchorBinding> bindings, bool outOfSync) => new()
    {
        StencilId = _stencilId,
        Anchors = bindings,
        SaveGuid = bindings.Count > 0 && bindings[0].savedAnchorGuid is { } g ? g : default,
        LocalPosition = GetLocalPositionInCenterAnchorSpace(),
        localRotation = GetLocalRotationInCenterAnchorSpace(),
        scale = Transform.LocalScale,
        Opacity = _opacity,
        Shading = _shading,
        // Until the stored surface has loaded, the record keeps it rather than writing the flat stencil over it.
        PumpkinSurface = (PumpkinSurfaceSelection ?? _pendingPumpkinSurface)?.Clone(),
        BendX = _proceduralPlane.IsAlive() ? _proceduralPlane!.bendAngleXDeg : 0f,
        BendY = _proceduralPlane.IsAlive() ? _proceduralPlane!.bendAngleYDeg : 0f,
        IsBendXInverted = GetHorizontalBendInversion(),
        IsBendYInverted = GetVerticalBendInversion(),
        IsMultiAnchorOutOfSync = outOfSync,
        MarkerBinding = MarkerBinding?.Clone(),
    };

    // The record a restored stencil starts from (before the binding and pumpkin surface are added).
    private void BuildInitialRecord(List<CreatedAnchorData> anchors, float? opacity, float? shading, bool outOfSync)
    {
        var bindings = new List<SavedAnchorBinding>(anchors.Count);
        foreach (var entry in anchors)
            if (entry?.Anchor is OVRSpatialAnchor) bindings.Add(ToBinding(entry));
        var record = BuildRecord(bindings, outOfSync);
        record.Opacity = opacity ?? _opacity;
        record.Shading = shading ?? _shading;
        record.MarkerBinding = null;
        _savedStencilPose = record;

        var state = new AnchoredState { IsMultiAnchored = anchors.Count > 1 };
        if (state.IsMultiAnchored && !outOfSync)
        {
            state.PoseAtMultiAnchorCreation = new StencilPoseUpdateParams
            {
                LocalPosition = Vector3.Zero,
                localRotation = Quaternion.Identity,
                scale = record.scale,
                BendX = record.BendX,
                BendY = record.BendY,
                IsBendXInverted = record.IsBendXInverted,
                IsBendYInverted = record.IsBendYInverted,
                PumpkinSurface = record.PumpkinSurface?.Clone(),
            };
        }
        else if (state.IsMultiAnchored)
        {
            state.PoseAtMultiAnchorCreation = _currentAnchoredState?.PoseAtMultiAnchorCreation;
        }
        _currentAnchoredState = state;
    }

    public async Task SaveStencil()
    {
        if (_isPracticeStencil) return;
        if (PumpkinActive)
        {
            _pumpkin!.ShowSaveBlocked();
            return;
        }
        if (HasOpenMarkerPlacement) return;
        // A save during a centre-anchor replacement would store the pose against the old anchor's origin.
        while (CenterAnchorMove.IsReplacing && CenterAnchorMove.Running is { } update)
        {
            await update;
            if (!this.IsAlive()) return;
        }
        RefreshBoundMarkerOffset();
        if (!_anchorStabilizer.IsAlive() || _anchorStabilizer!.Anchors is null)
        {
            EngineLog.Warning(MissingAnchorStateWarning);
            return;
        }
        if (IsStencilAnchorsAndPoseSaved())
        {
            EngineLog.Log(AlreadySavedLog);
            return;
        }
        if (_anchorStabilizer.Anchors.Count == 0 || _anchorStabilizer.Anchors.Exists(static e => e?.Anchor is not OVRSpatialAnchor a || !a.IsAlive()))
        {
            EngineLog.Warning(NoLiveAnchorsWarning);
            return;
        }
        var record = BuildRecord(BindingsOf(_anchorStabilizer.Anchors), IsMultiAnchorOutOfSync());
        if (!await StencilTextureCache.Instance.SaveStencilsPose(record)) return;
        s_onStencilLocked.Raise(record);
        if (_detailedControlsMenuController.IsAlive()) _detailedControlsMenuController!.StencilPositionSaved();
        _savedStencilPose = record;
    }

    /// <summary>Takes over the pins the pins flow created; the returned record becomes the multi-anchor reference.</summary>
    public StencilPoseUpdateParams StoreSavedAnchors(List<CreatedAnchorData> anchors)
    {
        ArgumentNullException.ThrowIfNull(anchors);
        var marker = MarkerReferenceFromAnchor();
        var bindings = BindingsOf(anchors);
        if (_anchorStabilizer.IsAlive()) _anchorStabilizer!.SetAnchors(anchors);
        RebaseMarkerReference(marker);
        var record = BuildRecord(bindings, outOfSync: false);
        if (anchors.Count > 1)
        {
            _currentAnchoredState = new AnchoredState { IsMultiAnchored = true, PoseAtMultiAnchorCreation = record };
            var euler = MathUtil.ToEuler(record.localRotation);
            EngineLog.Log("Local rotation set on anchor marker: " + new Vector3(Positive(euler.X), Positive(euler.Y), Positive(euler.Z)));
        }
        else
        {
            _currentAnchoredState = new AnchoredState();
        }
        return record;
    }

    private static float Positive(float degrees) => ((degrees % 360f) + 360f) % 360f;

    /// <summary>Moves a single-anchored stencil's anchor to where the stencil is (see <see cref="StencilCenterAnchor"/>).</summary>
    public Task UpdateCenterAnchor() => CenterAnchorMove.Update();
}

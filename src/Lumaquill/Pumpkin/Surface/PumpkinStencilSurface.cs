using System.Globalization;
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Markers;
using Lumaquill.Platform.Headset;
using Lumaquill.Stencils;

namespace Lumaquill.Pumpkin;

/// <summary>
/// The pumpkin surface of a stencil: shows the stencil's image on an installed model's front surface instead of the
/// flat panel. The stencil object's local frame is the surface frame (metres at unit world scale); the model is
/// turned so its front faces −Z and centred on its front outline box. Main thread only, except the model read.
/// </summary>
public sealed class PumpkinStencilSurface : Behaviour
{
    public const string MeshName = "Pumpkin stencil surface";
    public const string ChooseSurfaceText = "Choose a surface for this stencil.";
    public const string LoadingText = "Loading your pumpkin…";
    public const string NormalStencilText = "Normal stencil · curved controls available.";
    public const string SampleModelText = "PC sample model · Flow test only\nPlacement uses the original sample pumpkin and card.";
    public const string TaggedModelFormat = "Scanned pumpkin · Tag {0} · {1:0.#} mm\nUse Place > Tag to align it with the pumpkin's card.";
    public const string UntaggedModelText = "Older pumpkin mesh · No scan-tag reference\nChoose a tagged model from Trace pumpkin.";
    public const string InvalidReferenceText = "The saved pumpkin surface reference is invalid.";
    public const string MeshChangedText = "The saved pumpkin mesh has changed. Transfer the original model again.";
    public const string NoFrontSurfaceText = "This mesh has no usable front surface.";
    public const string NotLoadedText = "The pumpkin surface has not been loaded.";
    public const string NoScanTagText = "This model has no scan tag. Capture a new scan with the card attached.";
    public const string LogPrefix = "[PumpkinSurface] ";
    public const float DefaultImageScale = 0.65f;

    private static readonly int s_uvClip = Shader.PropertyToID("_StencilSurfaceUvClip");
    private static readonly int s_imageUv = Shader.PropertyToID("_SurfaceImageUv");
    private static readonly int s_imageUvCross = Shader.PropertyToID("_SurfaceImageUvCross");
    private static readonly int s_pumpkinColour = Shader.PropertyToID("_PumpkinColour");

    /// <summary>Scan tag of each loaded model, its pose in the surface frame.</summary>
    public readonly Dictionary<string, PumpkinTagReference> tags = new(StringComparer.Ordinal);

    /// <summary>Largest distance in metres from each loaded model's scan tag to one of its vertices.</summary>
    public readonly Dictionary<string, float> tagRadii = new(StringComparer.Ordinal);

    /// <summary>Surface meshes by mesh hash, built once and owned here.</summary>
    public readonly Dictionary<string, Mesh> meshes = new(StringComparer.Ordinal);

    /// <summary>The image box (width, height) each mesh was built with.</summary>
    public readonly Dictionary<string, Vector2> meshFits = new(StringComparer.Ordinal);

    /// <summary>Loaded models that are sample models.</summary>
    public readonly HashSet<string> samples = new(StringComparer.Ordinal);

    /// <summary>Present exactly while a load runs.</summary>
    public CancellationTokenSource? loading;

    public StencilController? owner;

    public ProceduralPlane? plane;

    /// <summary>The selected model and image mapping; none for a flat stencil.</summary>
    public SavedPumpkinSurface? Selection { get; private set; }

    public string Status { get; private set; } = ChooseSurfaceText;

    /// <summary>Raised when the selection or the status changes.</summary>
    public event Action? Changed;

    public StencilController? Stencil => owner;

    public bool IsActive => Selection is not null;

    public bool IsLoading => loading is not null;

    public bool IsSample => Selection?.directory is { } d && samples.Contains(d);

    public PumpkinTagReference? ScanTag => Selection?.directory is { } d && tags.TryGetValue(d, out var tag) ? tag : null;

    public float ScanTagRadius => Selection?.directory is { } d && tagRadii.TryGetValue(d, out var r) ? r : 0f;

    /// <summary>"PumpkinModels" in the data folder.</summary>
    public static string ModelRoot => Path.Combine(Application.PersistentDataPath, PumpkinModelData.ModelsFolderName);

    public void Initialize(StencilController controller)
    {
        owner = controller;
        plane = controller.IsAlive() ? controller.Plane ?? controller.GetComponent<ProceduralPlane>() : null;
    }

    protected override void OnDisable() => loading?.Cancel();

    protected override void OnDestroy()
    {
        loading?.Cancel();
        foreach (var mesh in meshes.Values) Destroy(mesh);
        meshes.Clear();
        meshFits.Clear();
    }

    /// <summary>
    /// Loads a model and selects it: the one <paramref name="saved"/> names, or the newest installed one. A call while
    /// a load runs returns at once. After a failure the previous selection and mesh stay.
    /// </summary>
    public async Task LoadAsync(SavedPumpkinSurface? saved, bool resetScale, string? modelRoot = null)
    {
        if (loading is not null) return;
        if (saved is not null && !saved.IsValid()) throw new InvalidDataException(InvalidReferenceText);

        var source = new CancellationTokenSource();
        loading = source;
        SetStatus(LoadingText);
        try
        {
            string root = modelRoot ?? ModelRoot;
            var token = source.Token;
            // Posted to the main thread; dropped once this load is no longer the current one.
            var progress = new Progress<string>(text =>
            {
                if (ReferenceEquals(loading, source) && this.IsAlive()) SetStatus(text);
            });
            string? savedFolder = saved is null ? null : Path.Combine(root, saved.directory!);
            PumpkinModelData model;
            try
            {
                model = await Task.Run(() => savedFolder is not null
                    ? PumpkinModelData.Load(savedFolder, token, progress)
                    : PumpkinModelData.LoadLatest(root, token, progress), token);
            }
            catch (Exception ex) when (saved is not null && ex is FileNotFoundException or DirectoryNotFoundException)
            {
                throw new PumpkinModelUnavailableException(ex);
            }

            if (!this.IsAlive()) return;
            token.ThrowIfCancellationRequested();

            if (saved is not null && !string.Equals(model.MeshHash, saved.meshSha256, StringComparison.Ordinal))
                throw new InvalidDataException(MeshChangedText);

            var selection = saved?.Clone() ?? new SavedPumpkinSurface { directory = model.DirectoryName, meshSha256 = model.MeshHash };
            string directory = selection.directory!;

            if (!meshes.ContainsKey(model.MeshHash))
            {
                var (mesh, fit) = BuildMesh(model, ImageAspect(owner));
                meshes[model.MeshHash] = mesh;
                meshFits[model.MeshHash] = fit;
            }

            if (model.TagReference is { } tag)
            {
                var (rotation, centre, boxCentre) = FrontFrame(model);
                var surfaceFromModel = new Pose(-Vector3.Transform(centre, rotation) - boxCentre, rotation);
                tags[directory] = new PumpkinTagReference(tag.Target.Clone(), MarkerGeometry.Compose(surfaceFromModel, tag.ModelFromTag));
                tagRadii[directory] = TagRadius(model.Vertices, tag.ModelFromTag.Position);
            }
            else
            {
                tags.Remove(directory);
                tagRadii.Remove(directory);
            }
            if (model.SampleModel) samples.Add(directory);
            else samples.Remove(directory);

            bool sameModel = SavedPumpkinSurface.SameModel(Selection, selection);
            Restore(selection);
            if (saved is null && !sameModel && model.TagReference is not null && owner.IsAlive()) owner!.MarkerBinding = null;
            if (resetScale && owner.IsAlive()) owner!.Transform.LocalScale = NaturalScale(owner.Transform);

            string scanTag = model.TagReference is { } t
                ? t.Target.markerId.ToString(CultureInfo.InvariantCulture) + "/" + t.Target.blackSquareMeters.ToString(CultureInfo.InvariantCulture)
                : "none";
            EngineLog.Log(string.Format(CultureInfo.InvariantCulture, LogPrefix + "Loaded {0}; vertices={1}; scanTag={2}",
                directory, model.Vertices.Length, scanTag));
        }
        finally
        {
            if (ReferenceEquals(loading, source)) loading = null;
            source.Dispose();
            if (this.IsAlive()) Changed?.Invoke();
        }
    }

    /// <summary>Applies an already loaded selection, or none for the flat stencil.</summary>
    public void Restore(SavedPumpkinSurface? selection)
    {
        var previous = Selection;
        SavedPumpkinSurface? next;
        if (selection is not null)
        {
            if (!selection.IsValid() || selection.meshSha256 is null || !meshes.TryGetValue(selection.meshSha256, out var mesh))
                throw new InvalidOperationException(NotLoadedText);
            if (!string.Equals(previous?.meshSha256, selection.meshSha256, StringComparison.Ordinal) && plane.IsAlive())
                plane!.SetSurfaceMesh(mesh);
            // The same choice again keeps the copy already held: re-selecting allocates nothing.
            next = SavedPumpkinSurface.Same(previous, selection) ? previous : selection.Clone();
        }
        else
        {
            if (previous is not null && plane.IsAlive()) plane!.SetSurfaceMesh(null);
            next = null;
        }

        bool sameModel = SavedPumpkinSurface.SameModel(previous, next);
        Selection = next;
        ApplyArtwork();
        Status = StatusOf(next);
        Changed?.Invoke();
        if (!sameModel && owner.IsAlive() && owner!._markerFlow.IsAlive()) owner._markerFlow!.SurfaceChanged();
    }

    private string StatusOf(SavedPumpkinSurface? selection)
    {
        if (selection is null) return NormalStencilText;
        if (samples.Contains(selection.directory!)) return SampleModelText;
        if (tags.TryGetValue(selection.directory!, out var tag))
            return string.Format(CultureInfo.InvariantCulture, TaggedModelFormat, tag.Target.markerId, tag.Target.blackSquareMeters * 1000f);
        return UntaggedModelText;
    }

    /// <summary>Pushes the current image mapping to the plane and the stencil material.</summary>
    public void ApplyArtwork()
    {
        var mapping = new Vector4(1f, 1f, 0f, 0f);
        var cross = Vector2.Zero;
        var selection = Selection;
        if (selection is not null && meshFits.TryGetValue(selection.meshSha256!, out var meshFit))
            ImageMapping(selection, ImageFitSize, meshFit, out mapping, out cross);
        if (plane.IsAlive()) plane!.SetSurfaceUvTransform(mapping, cross);
        var material = owner.IsAlive() && owner!.StencilRenderer.IsAlive() ? owner.StencilRenderer!.Material : null;
        if (material is null) return;
        material.SetFloat(s_uvClip, selection is not null ? 1f : 0f);
        material.SetVector(s_imageUv, mapping);
        material.SetVector(s_imageUvCross, new Vector4(cross.X, cross.Y, 0f, 0f));
        material.SetFloat(s_pumpkinColour, selection is { showPumpkin: true } ? 1f : 0f);
    }

    /// <summary>Shows the error's message as the status.</summary>
    public void ReportError(Exception error)
    {
        SetStatus(error.Message);
    }

    private void SetStatus(string text)
    {
        Status = text;
        Changed?.Invoke();
    }

    /// <summary>The image box of the current surface mesh for the stencil's current image aspect; (1, 1) when flat.</summary>
    public Vector2 ImageFitSize
    {
        get
        {
            if (Selection?.meshSha256 is not { } hash || !meshes.TryGetValue(hash, out var mesh) || !mesh.IsAlive()) return Vector2.One;
            float a = ImageAspect(owner);
            var e = mesh.Bounds.Extents;
            float w = MathF.Min(2f * e.X, 2f * e.Y * a);
            return new Vector2(w, w / a);
        }
    }

    /// <summary>
    /// Moves the stencil so that the model's scan tag lies on <paramref name="worldTag"/>: unit world scale first, then
    /// the root is turned and shifted (the root is what anchors and the tag flow move).
    /// </summary>
    public void PlaceFromScanTag(Pose worldTag)
    {
        if (ScanTag is not { } tag) throw new InvalidOperationException(NoScanTagText);
        var surface = owner.IsAlive() ? owner!.Transform : Transform;
        surface.LocalScale = NaturalScale(surface);
        var tagInverse = MarkerGeometry.Relative(tag.ModelFromTag, new Pose(Vector3.Zero, Quaternion.Identity));
        var target = MarkerGeometry.Compose(worldTag, tagInverse);
        var root = owner.IsAlive() && owner!.MarkerRoot is { } r ? r : surface;
        root.Rotation = Quaternion.Normalize(target.Rotation * Quaternion.Inverse(surface.Rotation) * root.Rotation);
        root.Position += target.Position - surface.Position;
    }

    /// <summary>The local scale that gives <paramref name="target"/> unit world scale under its parent.</summary>
    public static Vector3 NaturalScale(Transform target)
    {
        var parent = target.Parent;
        if (parent is null) return Vector3.One;
        var s = parent.LossyScale;
        return new Vector3(1f / MathF.Max(MathF.Abs(s.X), 1e-4f), 1f / MathF.Max(MathF.Abs(s.Y), 1e-4f), 1f / MathF.Max(MathF.Abs(s.Z), 1e-4f));
    }

    /// <summary>
    /// The affine map from surface-mesh coordinates (u, v) to image coordinates: image = (mapping.x·u + cross.x·v +
    /// mapping.z, cross.y·u + mapping.y·v + mapping.w). The artwork is a W × H rectangle centred at the offsets and
    /// turned by the rotation about the surface's z axis.
    /// </summary>
    public static void ImageMapping(SavedPumpkinSurface selection, Vector2 fit, Vector2 meshFit, out Vector4 mapping, out Vector2 cross)
    {
        float s = selection.imageScale, ox = selection.imageOffsetX, oy = selection.imageOffsetY;
        float W = fit.X * s * selection.imageStretchX;
        float H = fit.Y * s * selection.imageStretchY;
        float rad = selection.imageRotationDegrees * 0.017453292f;
        float c = MathF.Cos(rad), n = MathF.Sin(rad);
        float mx = meshFit.X, my = meshFit.Y;
        mapping = new Vector4(
            c * mx / W,
            c * my / H,
            0.5f - (c * mx + n * my) / (2f * W) - (c * ox + n * oy) / W,
            0.5f - (c * my - n * mx) / (2f * H) + (n * ox - c * oy) / H);
        cross = new Vector2(n * my / W, -n * mx / H);
    }

    /// <summary>Image width ÷ height of the stencil's image (a height below 1 counts as 1).</summary>
    public static float ImageAspect(StencilController? stencil)
    {
        if (!stencil.IsAlive()) return 1f;
        float height = MathF.Max(1f, stencil!._defaultTextureHeight);
        float a = stencil._defaultTextureWidth / height;
        return a > 0f && float.IsFinite(a) ? a : 1f;
    }

    /// <summary>
    /// The front turn R (the model's front towards −Z about +Y), the model bounds centre C and the centre m of the
    /// turned, centred vertex box: the surface frame point of a model point v is R(v − C) − m.
    /// </summary>
    public static (Quaternion Rotation, Vector3 Centre, Vector3 BoxCentre) FrontFrame(PumpkinModelData model)
    {
        var rotation = FrontTurn(model.FrontNormal);
        var centre = model.Bounds.Center;
        var (min, max) = TurnedBox(model.Vertices, rotation, centre);
        return (rotation, centre, (min + max) * 0.5f);
    }

    /// <summary>The turn about +Y that carries the horizontal part of <paramref name="frontNormal"/> to −Z; identity for an upright normal.</summary>
    public static Quaternion FrontTurn(Vector3 frontNormal)
    {
        var h = new Vector3(frontNormal.X, 0f, frontNormal.Z);
        if (h.X * h.X + h.Z * h.Z <= 1e-4f) return Quaternion.Identity;
        var from = Vector3.Normalize(h);
        var to = -Vector3.UnitZ;
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(from, to), -1f, 1f));
        if (Vector3.Dot(Vector3.Cross(from, to), Vector3.UnitY) < 0f) angle = -angle;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle);
    }

    private static (Vector3 Min, Vector3 Max) TurnedBox(Vector3[] vertices, Quaternion rotation, Vector3 centre)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        foreach (var v in vertices)
        {
            var p = Vector3.TransformNormal(v - centre, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>
    /// Builds the surface mesh of <paramref name="model"/> for image aspect <paramref name="imageAspect"/>: vertices
    /// turned and centred, planar image coordinates in channel 0, the position itself in channel 1, the model's
    /// colours when it has one per vertex, 32-bit indices. Gives the mesh and its image box. The mesh shares the
    /// model's triangle and colour arrays, which nothing writes once the model is read.
    /// </summary>
    public static (Mesh Mesh, Vector2 Fit) BuildMesh(PumpkinModelData model, float imageAspect)
    {
        if (!(imageAspect > 0f) || !float.IsFinite(imageAspect))
            throw new ArgumentOutOfRangeException(nameof(imageAspect), imageAspect, "The image aspect must be above 0 and finite.");
        var vertices = model.Vertices;
        int n = vertices.Length;
        var rotation = FrontTurn(model.FrontNormal);
        var centre = model.Bounds.Center;
        var m = Matrix4x4.CreateFromQuaternion(rotation);

        var q = new Vector3[n];
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.TransformNormal(vertices[i] - centre, m);
            q[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var size = max - min;
        if (n == 0 || !(size.X >= 1e-4f) || !(size.Y >= 1e-4f)) throw new InvalidDataException(NoFrontSurfaceText);

        var boxCentre = (min + max) * 0.5f;
        float w = MathF.Min(size.X, size.Y * imageAspect);
        float h = w / imageAspect;
        float iw = 1f / w, ih = 1f / h;
        var uv = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var p = q[i] - boxCentre;
            q[i] = p;
            uv[i] = new Vector2(p.X * iw + 0.5f, p.Y * ih + 0.5f);
        }

        var mesh = new Mesh(MeshName);
        try
        {
            mesh.IndexFormat = IndexFormat.UInt32;
            // The mesh takes these arrays without copies (a copy of each costs as much as building it): the
            // positions serve as UV1 too, and the model's triangles and colours, never written after the read, are
            // shared with it.
            mesh.AdoptArrays(q, model.Triangles, uv, q, model.Colours.Length == n ? model.Colours : null);
            mesh.RecalculateNormals();
            // Shifting every position by the box centre shifts the smallest and largest by it exactly.
            mesh.Bounds = Bounds.FromMinMax(min - boxCentre, max - boxCentre);
        }
        catch
        {
            DestroyImmediate(mesh);
            throw;
        }
        return (mesh, new Vector2(w, h));
    }

    private static float TagRadius(Vector3[] vertices, Vector3 tagPosition)
    {
        float largest = 0f;
        foreach (var v in vertices) largest = MathF.Max(largest, Vector3.DistanceSquared(v, tagPosition));
        return MathF.Sqrt(largest);
    }

    // Artwork edits. Every edit works on a copy of the selection, clamps it to the valid ranges and hands it to
    // CommitArtwork; anything not allowed, not finite or not valid is dropped without a word.

    public const float ImageScaleMin = 0.1f, ImageScaleMax = 2f;
    public const float ImageStretchMin = 0.1f, ImageStretchMax = 10f;

    /// <summary>How far in front of the pumpkin's frontmost point the artwork gizmo stands, in world metres.</summary>
    public const float GizmoFrontGap = 0.012f;

    /// <summary>
    /// The artwork may be edited: a model is selected, no load runs, the stencil is not a workspace waiting for its
    /// artwork, its tag flow holds no uncommitted placement and the measured-patch mode is not active on it.
    /// </summary>
    public bool CanEditImage =>
        Selection is not null && loading is null && owner.IsAlive()
        && !PumpkinWorkspaceStore.IsWorkspace(owner!.MarkerStencilId)
        && !(owner._markerFlow.IsAlive() && owner._markerFlow!.HasOpenPlacement)
        && !owner.PumpkinActive;

    /// <summary>Applies <paramref name="next"/> unless it is invalid or unchanged; with commit, one undo step.</summary>
    public void CommitArtwork(SavedPumpkinSurface? next, bool commit)
    {
        if (!CanEditImage || next is null || !next.IsValid() || SavedPumpkinSurface.Same(next, Selection)) return;
        Restore(next);
        if (commit && owner.IsAlive()) owner!.HandlePositionChangeCompleted();
    }

    /// <summary>Turns the artwork on the model; the angle is kept above −180 up to 180 degrees.</summary>
    public void SetImageRotation(float degrees, bool commit)
    {
        if (!CanEditImage || !float.IsFinite(degrees)) return;
        var copy = Selection!.Clone();
        copy.imageRotationDegrees = WrapDegrees(degrees);
        CommitArtwork(copy, commit);
    }

    /// <summary>
    /// <paramref name="degrees"/> in (−180, 180], equal to it modulo 360; float rounding that lands on either end of
    /// [0, 360] counts as 0.
    /// </summary>
    public static float WrapDegrees(float degrees)
    {
        float d = degrees - MathF.Floor(degrees / 360f) * 360f;
        if (d < 0f || d > 360f) d = 0f;
        else if (d > 180f) d -= 360f;
        return d;
    }

    /// <summary>Moves the artwork by world metres, divided by the stencil's world scale.</summary>
    public void MoveImage(Vector2 worldMetres, bool commit)
    {
        if (!CanEditImage) return;
        var scale = owner!.Transform.LossyScale;
        AdjustImage(new Vector2(worldMetres.X / MathF.Max(MathF.Abs(scale.X), 1e-4f), worldMetres.Y / MathF.Max(MathF.Abs(scale.Y), 1e-4f)), 1f, commit);
    }

    /// <summary>Moves the offset by surface-frame units (each axis within ± the mesh's extent) and multiplies the scale.</summary>
    public void AdjustImage(Vector2 movement, float sizeMultiplier, bool commit)
    {
        if (!CanEditImage || !float.IsFinite(sizeMultiplier) || !float.IsFinite(movement.X) || !float.IsFinite(movement.Y)) return;
        var copy = Selection!.Clone();
        var extent = MeshBounds is { } bounds ? bounds.Extents : Vector3.Zero;
        copy.imageOffsetX = Math.Clamp(copy.imageOffsetX + movement.X, -extent.X, extent.X);
        copy.imageOffsetY = Math.Clamp(copy.imageOffsetY + movement.Y, -extent.Y, extent.Y);
        copy.imageScale = Math.Clamp(copy.imageScale * sizeMultiplier, ImageScaleMin, ImageScaleMax);
        CommitArtwork(copy, commit);
    }

    /// <summary>Multiplies the artwork's scale and its width and height stretches, each within its range; no undo step.</summary>
    public void ResizeImage(float sizeMultiplier, float stretchX, float stretchY)
    {
        if (!CanEditImage || !float.IsFinite(sizeMultiplier) || !float.IsFinite(stretchX) || !float.IsFinite(stretchY)) return;
        var copy = Selection!.Clone();
        copy.imageScale = Math.Clamp(copy.imageScale * sizeMultiplier, ImageScaleMin, ImageScaleMax);
        copy.imageStretchX = Math.Clamp(copy.imageStretchX * stretchX, ImageStretchMin, ImageStretchMax);
        copy.imageStretchY = Math.Clamp(copy.imageStretchY * stretchY, ImageStretchMin, ImageStretchMax);
        CommitArtwork(copy, commit: false);
    }

    /// <summary>
    /// Makes the artwork <paramref name="metres"/> wide (or high): with <paramref name="keepAspect"/> through its
    /// scale, otherwise through that axis's stretch; one undo step.
    /// </summary>
    public void SetImageDimension(float metres, bool xAxis, bool keepAspect)
    {
        if (!CanEditImage || !(metres > 0f) || !float.IsFinite(metres)) return;
        var size = ImageSize;
        float ratio = metres / (xAxis ? size.X : size.Y);
        if (!(ratio > 0f) || !float.IsFinite(ratio)) return;
        var copy = Selection!.Clone();
        if (keepAspect) copy.imageScale = Math.Clamp(copy.imageScale * ratio, ImageScaleMin, ImageScaleMax);
        else if (xAxis) copy.imageStretchX = Math.Clamp(copy.imageStretchX * ratio, ImageStretchMin, ImageStretchMax);
        else copy.imageStretchY = Math.Clamp(copy.imageStretchY * ratio, ImageStretchMin, ImageStretchMax);
        CommitArtwork(copy, commit: true);
    }

    /// <summary>Back to the artwork's first size: scale 0.65, no stretch; one undo step.</summary>
    public void ResetImageSize()
    {
        if (!CanEditImage) return;
        var copy = Selection!.Clone();
        copy.imageScale = DefaultImageScale;
        copy.imageStretchX = copy.imageStretchY = 1f;
        CommitArtwork(copy, commit: true);
    }

    /// <summary>
    /// The artwork at its default place on the selected model: centred, unturned, scale 0.65 and no stretch; the
    /// pumpkin's colours stay as chosen. No undo step (a new artwork starts its own history).
    /// </summary>
    public void ResetArtworkPlacement()
    {
        if (Selection is not { } current) return;
        var placed = new SavedPumpkinSurface { schema = current.schema, directory = current.directory, meshSha256 = current.meshSha256, showPumpkin = current.showPumpkin };
        if (!SavedPumpkinSurface.Same(placed, current)) Restore(placed);
    }

    /// <summary>Shows or hides the pumpkin's own colours under the artwork; one undo step.</summary>
    public void TogglePumpkinColour()
    {
        if (!CanEditImage) return;
        var copy = Selection!.Clone();
        copy.showPumpkin = !copy.showPumpkin;
        CommitArtwork(copy, commit: true);
    }

    /// <summary>The artwork back to the middle of the surface; one undo step.</summary>
    public void CentreImage()
    {
        if (!CanEditImage) return;
        var copy = Selection!.Clone();
        copy.imageOffsetX = copy.imageOffsetY = 0f;
        CommitArtwork(copy, commit: true);
    }

    /// <summary>The artwork as it was first put on the model: centred, unturned, unstretched at scale 0.65; one undo step.</summary>
    public void ResetImage()
    {
        if (!CanEditImage) return;
        var copy = Selection!.Clone();
        copy.imageScale = DefaultImageScale;
        copy.imageOffsetX = copy.imageOffsetY = copy.imageRotationDegrees = 0f;
        copy.imageStretchX = copy.imageStretchY = 1f;
        CommitArtwork(copy, commit: true);
    }

    // The bounds of the selected surface mesh, in the surface frame.
    private Bounds? MeshBounds =>
        Selection?.meshSha256 is { } hash && meshes.TryGetValue(hash, out var mesh) && mesh.IsAlive() ? mesh.Bounds : null;

    private Transform Frame => owner.IsAlive() ? owner!.Transform : Transform;

    /// <summary>The artwork's width and height in surface-frame units.</summary>
    public Vector2 ArtworkLocalSize
    {
        get
        {
            var fit = ImageFitSize;
            return Selection is { } s ? new Vector2(fit.X * s.imageScale * s.imageStretchX, fit.Y * s.imageScale * s.imageStretchY) : fit;
        }
    }

    /// <summary>The artwork's width and height in world metres.</summary>
    public Vector2 ImageSize
    {
        get
        {
            var local = ArtworkLocalSize;
            var scale = Frame.LossyScale;
            return new Vector2(local.X * MathF.Abs(scale.X), local.Y * MathF.Abs(scale.Y));
        }
    }

    /// <summary>The artwork's centre in the surface frame, 1.2 cm in front of the pumpkin's frontmost point (the front faces −Z).</summary>
    public Vector3 ArtworkGizmoCentre
    {
        get
        {
            var s = Selection;
            var bounds = MeshBounds ?? default;
            float z = bounds.Center.Z - bounds.Extents.Z - GizmoFrontGap / MathF.Max(MathF.Abs(Frame.LossyScale.Z), 1e-4f);
            return new Vector3(s?.imageOffsetX ?? 0f, s?.imageOffsetY ?? 0f, z);
        }
    }

    private Quaternion ArtworkTurn => MathUtil.AngleAxis(Selection?.imageRotationDegrees ?? 0f, Vector3.UnitZ);

    /// <summary>Where the artwork's ring stands in the world and how it is turned: the stencil's turn, then the image's about its Z.</summary>
    public Pose ArtworkGizmoPose
    {
        get
        {
            var frame = Frame;
            return new Pose(frame.TransformPoint(ArtworkGizmoCentre), Quaternion.Normalize(frame.Rotation * ArtworkTurn));
        }
    }

    /// <summary>The world position of an artwork corner; <paramref name="corner"/> counts half sizes (−1 to 1) per axis.</summary>
    public Vector3 ArtworkHandlePosition(Vector2 corner)
    {
        var size = ArtworkLocalSize;
        var offset = MathUtil.Rotate(ArtworkTurn, new Vector3(corner.X * size.X * 0.5f, corner.Y * size.Y * 0.5f, 0f));
        return Frame.TransformPoint(ArtworkGizmoCentre + offset);
    }

    /// <summary>
    /// Where <paramref name="ray"/> meets the artwork's plane, in the artwork coordinates of <paramref name="basis"/>
    /// (from its offset, unturned by its rotation); false for a ray along the plane, one pointing away, or no finite hit.
    /// </summary>
    public bool TryArtworkDragPoint(Ray ray, SavedPumpkinSurface? basis, out Vector2 point)
    {
        point = Vector2.Zero;
        if (basis is null || Selection is null) return false;
        var frame = Frame;
        var n = MathUtil.Normalize(frame.Forward);
        var planePoint = ArtworkGizmoPose.Position;
        float denominator = Vector3.Dot(n, ray.Direction);
        if (MathUtil.Approximately(denominator, 0f)) return false;
        float t = (Vector3.Dot(n, planePoint) - Vector3.Dot(n, ray.Origin)) / denominator;
        if (!(t > 0f)) return false;
        var local = frame.InverseTransformPoint(ray.Origin + t * ray.Direction);
        var relative = new Vector3(local.X - basis.imageOffsetX, local.Y - basis.imageOffsetY, 0f);
        var unturned = MathUtil.Rotate(MathUtil.AngleAxis(-basis.imageRotationDegrees, Vector3.UnitZ), relative);
        if (!float.IsFinite(unturned.X) || !float.IsFinite(unturned.Y)) return false;
        point = new Vector2(unturned.X, unturned.Y);
        return true;
    }

    /// <summary>
    /// Resizes the artwork from a handle drag, always from the drag's <paramref name="start"/> selection so that the
    /// artwork never drifts: with the aspect lock the scale follows the projection of the current point on the first
    /// point's direction, otherwise each stretch follows its own axis. Never records an undo step.
    /// </summary>
    public void ResizeArtworkFromDrag(SavedPumpkinSurface? start, Vector2 first, Vector2 current, bool keepAspect)
    {
        if (!CanEditImage || start is null || !SavedPumpkinSurface.SameModel(start, Selection)) return;
        if (!float.IsFinite(current.X) || !float.IsFinite(current.Y) || !float.IsFinite(first.X) || !float.IsFinite(first.Y)) return;
        float firstSquared = Vector2.Dot(first, first);
        if (firstSquared < 1e-6f) return;
        var copy = start.Clone();
        // The ratio first, then the start's value: at the first point the ratio is exactly 1 and the start comes back.
        if (keepAspect)
        {
            copy.imageScale = Math.Clamp(start.imageScale * (Vector2.Dot(first, current) / firstSquared), ImageScaleMin, ImageScaleMax);
        }
        else
        {
            // A first point on a centre line gives that axis nothing to divide by: the drag stretches neither.
            if (MathF.Abs(first.X) < 1e-4f || MathF.Abs(first.Y) < 1e-4f) return;
            copy.imageStretchX = Math.Clamp(start.imageStretchX * (current.X / first.X), ImageStretchMin, ImageStretchMax);
            copy.imageStretchY = Math.Clamp(start.imageStretchY * (current.Y / first.Y), ImageStretchMin, ImageStretchMax);
        }
        CommitArtwork(copy, commit: false);
    }
}

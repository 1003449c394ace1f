using System.Numerics;
using System.Runtime.InteropServices;
using Lumaquill.Engine.Maths;
using Lumaquill.Platform.Headset;
using Lumaquill.Platform.Room;
using Raylib_cs;

namespace Lumaquill.Desktop;

/// <summary>
/// Draws the virtual room from the platform's room model: blocks with their materials' textures (one baked repeat
/// per material, tiled in metres), the tag card with its marker, and the pumpkin, lit from one fixed direction.
/// </summary>
internal sealed unsafe partial class RoomRenderer
{
    private const int TilePixels = 256;
    private const int CardPixels = 512;
    private const uint GlDepthBufferBit = 0x00000100;

    private static readonly Vector3 s_light = Vector3.Normalize(new Vector3(0.35f, 1f, -0.55f));
    private RoomModel? _model;
    private readonly List<uint> _textures = new();
    private uint[] _surfaceTexture = Array.Empty<uint>();
    private (Vector3[] Positions, Vector3[] Normals, int[] Triangles, Vector3[] Albedo)? _pumpkin;
    // The pumpkin's body on the GPU, lit and placed for the pose it was made at: thousands of triangles cost a
    // software rasteriser's vertex stage and the CPU too much to send again every frame.
    private Mesh? _pumpkinMesh;
    private Pose _pumpkinPose;
    private Material _meshMaterial;
    private bool _meshMaterialLoaded;
    private Pose _worldFromRoom = Pose.Identity;
    private Vector3 _eye;
    private int[] _order = Array.Empty<int>();
    private float[] _distances = Array.Empty<float>();

    private static readonly (Vector3 Normal, int[] Corners, int Axis)[] s_faces =
    {
        // Corner bits: x = 1, y = 2, z = 4 (max when set).
        (Vector3.UnitX, new[] { 1, 3, 7, 5 }, 0),
        (-Vector3.UnitX, new[] { 0, 4, 6, 2 }, 0),
        (Vector3.UnitY, new[] { 2, 6, 7, 3 }, 1),
        (-Vector3.UnitY, new[] { 0, 1, 5, 4 }, 1),
        (Vector3.UnitZ, new[] { 4, 5, 7, 6 }, 2),
        (-Vector3.UnitZ, new[] { 0, 2, 3, 1 }, 2),
    };

    [LibraryImport("libGL.so.1", EntryPoint = "glClear")]
    private static partial void GlClear(uint mask);

    /// <summary>Forgets the depth the room wrote, so virtual content draws over it as over passthrough.</summary>
    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        GlClear(GlDepthBufferBit);
    }

    /// <summary>
    /// Draws the room where the room frame lies in the world (it moves with a recentre, as real surroundings do), seen
    /// from <paramref name="eye"/> (world).
    /// </summary>
    public void Draw(RoomModel model, Pose worldFromRoom, Vector3 eye)
    {
        _worldFromRoom = worldFromRoom;
        _eye = MathUtil.Rotate(Quaternion.Inverse(worldFromRoom.Rotation), eye - worldFromRoom.Position);
        if (!ReferenceEquals(model, _model)) Prepare(model);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Every room texel and colour is opaque: blending would give the same pixels, and a software rasteriser
        // reads back each one to do it.
        Rlgl.DisableColorBlend();
        // Nearest first, so the depth test spares the pixels of what lies behind (a software rasteriser pays for each).
        int n = model.Surfaces.Count;
        if (_order.Length != n)
        {
            _order = new int[n];
            _distances = new float[n];
        }
        for (int i = 0; i < n; i++)
        {
            _order[i] = i;
            var b = model.Surfaces[i].Bounds;
            _distances[i] = Vector3.DistanceSquared(Vector3.Clamp(_eye, b.Min, b.Max), _eye);
        }
        Array.Sort(_distances, _order);
        for (int k = 0; k < n; k++)
        {
            int i = _order[k];
            var s = model.Surfaces[i];
            if (s.Shape != RoomShape.Box) continue;
            Rlgl.SetTexture(_surfaceTexture[i]);
            Rlgl.Begin((int)DrawMode.Quads);
            Box(s.Bounds);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
        }
        if (model.Tag is { } card) Card(card, _surfaceTexture[model.Surfaces.First(x => x.Shape == RoomShape.Card).Index]);
        Rlgl.SetTexture(0);
        if (model.Pumpkin is { } pumpkin) Pumpkin(pumpkin, model);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    private void Prepare(RoomModel model)
    {
        Unload();
        _model = model;
        _surfaceTexture = new uint[model.Surfaces.Count];
        var baked = new Dictionary<(RoomMaterial, Vector3), uint>();
        for (int i = 0; i < model.Surfaces.Count; i++)
        {
            var s = model.Surfaces[i];
            if (s.Shape == RoomShape.Box)
            {
                if (!baked.TryGetValue((s.Material, s.Colour), out uint id))
                {
                    id = Upload(RoomMaterials.BakeTile(s.Material, s.Colour, TilePixels), TilePixels, TilePixels, repeat: true);
                    baked[(s.Material, s.Colour)] = id;
                }
                _surfaceTexture[i] = id;
            }
            else if (s.Shape == RoomShape.Card && model.Tag is { } card)
            {
                var grey = card.FaceImage(CardPixels);
                var rgba = new byte[CardPixels * CardPixels * 4];
                for (int r = 0; r < CardPixels; r++)
                {
                    // The face image is top row first; OpenGL's rows run bottom first.
                    int src = (CardPixels - 1 - r) * CardPixels, dst = r * CardPixels * 4;
                    for (int c = 0; c < CardPixels; c++)
                    {
                        byte g = grey[src + c] == 0 ? (byte)18 : (byte)242;
                        rgba[dst++] = g;
                        rgba[dst++] = g;
                        rgba[dst++] = g;
                        rgba[dst++] = 255;
                    }
                }
                _surfaceTexture[i] = Upload(rgba, CardPixels, CardPixels, repeat: false);
            }
        }
        if (model.Pumpkin is { } pumpkin)
        {
            var (pos, nrm, tris) = pumpkin.BuildMesh(64, 32);
            var albedo = new Vector3[pos.Length];
            var colour = model.Surfaces.First(x => x.Shape == RoomShape.Pumpkin).Colour;
            for (int i = 0; i < pos.Length; i++)
            {
                var q = pos[i] - pumpkin.Centre;
                albedo[i] = RoomMaterials.Albedo(RoomMaterial.Pumpkin, colour, MathF.Atan2(q.Z, q.X) * 0.5f, q.Y);
            }
            _pumpkin = (pos, nrm, tris, albedo);
        }
    }

    private uint Upload(byte[] rgba, int w, int h, bool repeat)
    {
        uint id;
        fixed (byte* p = rgba) id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        var tex = new Texture2D { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        _textures.Add(id);
        return id;
    }

    public void Unload()
    {
        foreach (var id in _textures) Rlgl.UnloadTexture(id);
        _textures.Clear();
        _model = null;
        _pumpkin = null;
        ReleasePumpkinMesh();
    }

    private Vector3 Gl(Vector3 room) => GlSpace.ToGl(_worldFromRoom.TransformPoint(room));

    private float Shade(Vector3 roomNormal) =>
        0.55f + 0.45f * MathF.Max(0f, Vector3.Dot(MathUtil.Rotate(_worldFromRoom.Rotation, roomNormal), s_light));

    private static void Colour(float shade)
    {
        byte b = (byte)Math.Clamp(MathF.Round(shade * 255f), 0, 255);
        Rlgl.Color4ub(b, b, b, 255);
    }

    private void Box(Bounds box)
    {
        var min = box.Min;
        var max = box.Max;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
        bool inside = _eye.X > min.X && _eye.Y > min.Y && _eye.Z > min.Z && _eye.X < max.X && _eye.Y < max.Y && _eye.Z < max.Z;
        foreach (var (normal, corners, axis) in s_faces)
        {
            // A face turned away from the eye is hidden by the box's other faces (seen from inside, none is).
            if (!inside && Vector3.Dot(normal, _eye - c[corners[0]]) <= 0f) continue;
            Colour(Shade(normal));
            foreach (int k in corners)
            {
                // The same face coordinates as the model's raycasts (metres in the face plane).
                var p = c[k];
                var uv = axis switch { 0 => new Vector2(p.Z, p.Y), 1 => new Vector2(p.X, p.Z), _ => new Vector2(p.X, p.Y) };
                Rlgl.TexCoord2f(uv.X, uv.Y);
                var g = Gl(p);
                Rlgl.Vertex3f(g.X, g.Y, g.Z);
            }
        }
    }

    private void Card(TagCard card, uint texture)
    {
        float s = card.SideMeters * 0.5f, t = TagCard.Thickness;
        var pose = card.RoomPose;
        Vector3 P(float x, float y, float z) => pose.TransformPoint(new Vector3(x, y, z));
        // The printed face (local -z), then a plain white back and edges.
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Colour(Shade(MathUtil.Rotate(pose.Rotation, -Vector3.UnitZ)));
        Quad(P(-s, -s, 0f), 0f, 0f, P(-s, s, 0f), 0f, 1f, P(s, s, 0f), 1f, 1f, P(s, -s, 0f), 1f, 0f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.Begin((int)DrawMode.Quads);
        Colour(0.9f * Shade(MathUtil.Rotate(pose.Rotation, Vector3.UnitZ)));
        Quad(P(-s, -s, t), 0f, 0f, P(s, -s, t), 0f, 0f, P(s, s, t), 0f, 0f, P(-s, s, t), 0f, 0f);
        Colour(0.85f);
        Quad(P(-s, s, 0f), 0, 0, P(-s, s, t), 0, 0, P(s, s, t), 0, 0, P(s, s, 0f), 0, 0);
        Quad(P(-s, -s, 0f), 0, 0, P(s, -s, 0f), 0, 0, P(s, -s, t), 0, 0, P(-s, -s, t), 0, 0);
        Quad(P(-s, -s, 0f), 0, 0, P(-s, -s, t), 0, 0, P(-s, s, t), 0, 0, P(-s, s, 0f), 0, 0);
        Quad(P(s, -s, 0f), 0, 0, P(s, s, 0f), 0, 0, P(s, s, t), 0, 0, P(s, -s, t), 0, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }

    private void Quad(Vector3 a, float au, float av, Vector3 b, float bu, float bv, Vector3 c, float cu, float cv, Vector3 d, float du, float dv)
    {
        Vertex(a, au, av);
        Vertex(b, bu, bv);
        Vertex(c, cu, cv);
        Vertex(d, du, dv);
    }

    private void Vertex(Vector3 room, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        var g = Gl(room);
        Rlgl.Vertex3f(g.X, g.Y, g.Z);
    }

    private void UploadPumpkin((Vector3[] Positions, Vector3[] Normals, int[] Triangles, Vector3[] Albedo) body)
    {
        ReleasePumpkinMesh();
        int n = body.Positions.Length;
        // Raylib frees these with its own allocator on unload.
        var m = new Mesh
        {
            VertexCount = n,
            TriangleCount = body.Triangles.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(body.Triangles.Length * sizeof(ushort))),
        };
        for (int i = 0; i < n; i++)
        {
            var g = Gl(body.Positions[i]);
            m.Vertices[i * 3] = g.X;
            m.Vertices[i * 3 + 1] = g.Y;
            m.Vertices[i * 3 + 2] = g.Z;
            var a = body.Albedo[i] * Shade(body.Normals[i]);
            m.Colors[i * 4] = RoomMaterials.ToSrgbByte(a.X);
            m.Colors[i * 4 + 1] = RoomMaterials.ToSrgbByte(a.Y);
            m.Colors[i * 4 + 2] = RoomMaterials.ToSrgbByte(a.Z);
            m.Colors[i * 4 + 3] = 255;
        }
        for (int i = 0; i < body.Triangles.Length; i++) m.Indices[i] = (ushort)body.Triangles[i];
        Raylib.UploadMesh(ref m, false);
        _pumpkinMesh = m;
        _pumpkinPose = _worldFromRoom;
    }

    private void ReleasePumpkinMesh()
    {
        if (_pumpkinMesh is { } m) Raylib.UnloadMesh(m);
        _pumpkinMesh = null;
    }

    private void Pumpkin(PumpkinShape pumpkin, RoomModel model)
    {
        if (_pumpkin is not { } mesh) return;
        if (mesh.Positions.Length <= ushort.MaxValue)
        {
            if (_pumpkinMesh is null || _pumpkinPose != _worldFromRoom) UploadPumpkin(mesh);
            if (!_meshMaterialLoaded)
            {
                _meshMaterial = Raylib.LoadMaterialDefault();
                _meshMaterialLoaded = true;
            }
            Raylib.DrawMesh(_pumpkinMesh!.Value, _meshMaterial, Matrix4x4.Identity);
        }
        else
        {
            Rlgl.Begin((int)DrawMode.Triangles);
            for (int i = 0; i < mesh.Triangles.Length; i++)
            {
                int k = mesh.Triangles[i];
                var a = mesh.Albedo[k] * Shade(mesh.Normals[k]);
                Rlgl.Color4ub(RoomMaterials.ToSrgbByte(a.X), RoomMaterials.ToSrgbByte(a.Y), RoomMaterials.ToSrgbByte(a.Z), 255);
                var g = Gl(mesh.Positions[k]);
                Rlgl.Vertex3f(g.X, g.Y, g.Z);
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        if (pumpkin.StemHeight <= 0f) return;
        var stem = model.Surfaces.First(x => x.Shape == RoomShape.Stem).Colour;
        const int segments = 10;
        float r = pumpkin.StemRadius;
        var b = pumpkin.StemBase;
        Rlgl.Begin((int)DrawMode.Quads);
        for (int j = 0; j < segments; j++)
        {
            float a0 = 2f * MathF.PI * j / segments, a1 = 2f * MathF.PI * (j + 1) / segments;
            var n = new Vector3(MathF.Cos((a0 + a1) * 0.5f), 0f, MathF.Sin((a0 + a1) * 0.5f));
            var c = stem * Shade(n);
            Rlgl.Color4ub(RoomMaterials.ToSrgbByte(c.X), RoomMaterials.ToSrgbByte(c.Y), RoomMaterials.ToSrgbByte(c.Z), 255);
            var p0 = b + new Vector3(MathF.Cos(a0) * r, 0f, MathF.Sin(a0) * r);
            var p1 = b + new Vector3(MathF.Cos(a1) * r, 0f, MathF.Sin(a1) * r);
            var up = new Vector3(0f, pumpkin.StemHeight, 0f);
            Quad(p0, 0, 0, p1, 0, 0, p1 + up, 0, 0, p0 + up, 0, 0);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
    }
}

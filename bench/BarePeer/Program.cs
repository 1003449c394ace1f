using System.Numerics;
using Raylib_cs;

// The frame a bare Raylib-cs program draws for the same view as the window: a textured room box, 12 cubes, a
// panel and, with --quad W H, a mipmapped W × H textured quad where a placed stencil hangs. One line a frame goes to
// --log, as the window's input log does, so both are counted the same way.
int msaa = 0, quadW = 0, quadH = 0;
string? log = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--msaa": msaa = int.Parse(args[++i]); break;
        case "--quad": quadW = int.Parse(args[++i]); quadH = int.Parse(args[++i]); break;
        case "--log": log = args[++i]; break;
    }
}
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow | (msaa == 4 ? ConfigFlags.Msaa4xHint : 0));
Raylib.InitWindow(1280, 800, "Bare peer");
// Paced as the window is: at the display's refresh rate, 60 Hz when it reports none (as Xvfb does).
int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
Raylib.SetTargetFPS(hz is >= 24 and <= 480 ? hz : 60);

var tile = Mipmapped(Checker(256, 256, 32, new Color(150, 140, 120, 255), new Color(120, 110, 95, 255)), TextureWrap.Repeat);
var panel = Mipmapped(Checker(1024, 1024, 64, new Color(30, 34, 44, 255), new Color(60, 66, 80, 255)), TextureWrap.Clamp);
Texture2D? quad = quadW > 0 ? Mipmapped(Gradient(quadW, quadH), TextureWrap.Clamp) : null;

var camera = new Camera3D(new Vector3(0f, 1.6f, 0f), new Vector3(0f, 1.6f, -1f), Vector3.UnitY, 60f, CameraProjection.Perspective);
using var frames = log is null ? null : new StreamWriter(log) { AutoFlush = true };
long frame = 0;
while (!Raylib.WindowShouldClose())
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(20, 20, 24, 255));
    Raylib.BeginMode3D(camera);
    Rlgl.DisableBackfaceCulling();
    Box(tile, new Vector3(-2.5f, 0f, -3.5f), new Vector3(2.5f, 2.8f, 2.5f));
    for (int i = 0; i < 12; i++)
        Raylib.DrawCube(new Vector3(-2f + (i % 6) * 0.8f, 0.3f + (i / 6) * 1.2f, -3f), 0.4f, 0.4f, 0.4f, new Color(90 + i * 12, 120, 160, 255));
    Rlgl.EnableBackfaceCulling();
    if (quad is { } q) Quad(q, new Vector3(0f, 1.6f, -1.4f), 1.45f, 1.45f * quadH / quadW);
    Quad(panel, new Vector3(-0.45f, 1.5f, -1f), 0.5f, 0.5f);
    Raylib.EndMode3D();
    Raylib.EndDrawing();
    frames?.WriteLine(frame++);
}
Raylib.CloseWindow();

static Image Checker(int w, int h, int cell, Color a, Color b) => Raylib.GenImageChecked(w, h, cell, cell, a, b);

static Image Gradient(int w, int h)
{
    var image = Raylib.GenImageGradientLinear(w, h, 45, new Color(230, 60, 40, 255), new Color(40, 80, 230, 255));
    Raylib.ImageDrawCircle(ref image, w / 2, h / 2, h / 3, Color.White);
    return image;
}

static Texture2D Mipmapped(Image image, TextureWrap wrap)
{
    var texture = Raylib.LoadTextureFromImage(image);
    Raylib.UnloadImage(image);
    Raylib.GenTextureMipmaps(ref texture);
    Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
    Raylib.SetTextureWrap(texture, wrap);
    return texture;
}

// The room's six faces, tiled a texture repeat a metre.
static void Box(Texture2D texture, Vector3 min, Vector3 max)
{
    Rlgl.SetTexture(texture.Id);
    Rlgl.Begin(DrawMode.Quads);
    Rlgl.Color4ub(200, 200, 200, 255);
    void V(float x, float y, float z, float u, float v) { Rlgl.TexCoord2f(u, v); Rlgl.Vertex3f(x, y, z); }
    V(min.X, min.Y, min.Z, min.X, min.Y); V(max.X, min.Y, min.Z, max.X, min.Y); V(max.X, max.Y, min.Z, max.X, max.Y); V(min.X, max.Y, min.Z, min.X, max.Y);
    V(min.X, min.Y, max.Z, min.X, min.Y); V(min.X, max.Y, max.Z, min.X, max.Y); V(max.X, max.Y, max.Z, max.X, max.Y); V(max.X, min.Y, max.Z, max.X, min.Y);
    V(min.X, min.Y, min.Z, min.Z, min.Y); V(min.X, max.Y, min.Z, min.Z, max.Y); V(min.X, max.Y, max.Z, max.Z, max.Y); V(min.X, min.Y, max.Z, max.Z, min.Y);
    V(max.X, min.Y, min.Z, min.Z, min.Y); V(max.X, min.Y, max.Z, max.Z, min.Y); V(max.X, max.Y, max.Z, max.Z, max.Y); V(max.X, max.Y, min.Z, min.Z, max.Y);
    V(min.X, min.Y, min.Z, min.X, min.Z); V(min.X, min.Y, max.Z, min.X, max.Z); V(max.X, min.Y, max.Z, max.X, max.Z); V(max.X, min.Y, min.Z, max.X, min.Z);
    V(min.X, max.Y, min.Z, min.X, min.Z); V(max.X, max.Y, min.Z, max.X, min.Z); V(max.X, max.Y, max.Z, max.X, max.Z); V(min.X, max.Y, max.Z, min.X, max.Z);
    Rlgl.End();
    Rlgl.SetTexture(0);
}

static void Quad(Texture2D texture, Vector3 centre, float w, float h)
{
    Rlgl.SetTexture(texture.Id);
    Rlgl.Begin(DrawMode.Quads);
    Rlgl.Color4ub(255, 255, 255, 255);
    float x0 = centre.X - w / 2, x1 = centre.X + w / 2, y0 = centre.Y - h / 2, y1 = centre.Y + h / 2;
    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(x0, y0, centre.Z);
    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(x1, y0, centre.Z);
    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(x1, y1, centre.Z);
    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(x0, y1, centre.Z);
    Rlgl.End();
    Rlgl.SetTexture(0);
}

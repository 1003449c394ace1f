using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Rendering;

/// <summary>
/// Assets by name ("Markers/scan-step", "Pumpkin/PumpkinSurface"), per runtime. The scene configuration registers
/// what the application ships; a sprite or texture that was never registered is read once from "NAME.png" in the
/// shipped assets folder and a text asset from the one file "NAME.*" there; any other name that was never registered
/// loads as null.
/// </summary>
public static class Resources
{
    public static void Register(string name, EngineObject asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(asset);
        var r = Registry;
        lock (r) r.Assets[Normalize(name)] = asset;
    }

    /// <summary>The asset of that name and type, or null when missing, destroyed or of another type.</summary>
    public static T? Load<T>(string name) where T : EngineObject
    {
        if (string.IsNullOrEmpty(name)) return null;
        var r = Registry;
        string key = Normalize(name);
        lock (r)
            if (r.Assets.TryGetValue(key, out var a) && a.IsAlive())
                return a as T ?? (a is Sprite s && typeof(T) == typeof(Texture2D) ? s.Texture as T : null);
        if (typeof(T) == typeof(TextAsset))
        {
            // Read fresh each time and never kept: a shipped file is read once by its reader, then unloaded.
            return LoadShippedText(key) as T;
        }
        if (typeof(T) != typeof(Sprite) && typeof(T) != typeof(Texture2D)) return null;
        var sprite = LoadShippedSprite(key);
        if (sprite is null) return null;
        lock (r) r.Assets[key] = sprite;
        return sprite as T ?? sprite.Texture as T;
    }

    private static bool IsShippedName(string key) =>
        key.Length > 0 && !key.Split('/').Any(static part => part is "" or "." or ".." || part.Contains(':'));

    /// <summary>The single file "NAME.*" of the assets folder; none when there is none or the name is ambiguous.</summary>
    private static TextAsset? LoadShippedText(string key)
    {
        if (!IsShippedName(key) || key.AsSpan().IndexOfAny('*', '?') >= 0) return null;
        string path = System.IO.Path.Combine(EngineAssets.Root, key);
        string? folder = System.IO.Path.GetDirectoryName(path);
        if (folder is null || !Directory.Exists(folder)) return null;
        string stem = System.IO.Path.GetFileName(path);
        var matches = Directory.GetFiles(folder, stem + ".*").Where(f => System.IO.Path.GetFileNameWithoutExtension(f) == stem).ToArray();
        if (matches.Length != 1) return null;
        return new TextAsset(File.ReadAllBytes(matches[0])) { Name = stem };
    }

    /// <summary>
    /// Lets go of a loaded asset: one read from the assets folder is destroyed (a later load reads the file again);
    /// a registered one stays, as nothing could load it back.
    /// </summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset is null) return;
        var r = Registry;
        lock (r)
            if (r.Assets.Values.Any(a => ReferenceEquals(a, asset))) return;
        EngineObject.DestroyImmediate(asset);
    }

    /// <summary>A PNG of the assets folder as a sprite named after it; none when there is no such file or it is not an image.</summary>
    private static Sprite? LoadShippedSprite(string key)
    {
        // Names stay inside the assets folder.
        if (!IsShippedName(key)) return null;
        string path = System.IO.Path.Combine(EngineAssets.Root, key + ".png");
        if (!File.Exists(path)) return null;
        using var codec = SkiaSharp.SKCodec.Create(path);
        if (codec is null) return null;
        var info = new SkiaSharp.SKImageInfo(codec.Info.Width, codec.Info.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
        using var bitmap = SkiaSharp.SKBitmap.Decode(codec, info);
        if (bitmap is null) return null;
        int w = bitmap.Width, h = bitmap.Height;
        var pixels = new byte[w * h * 4];
        var source = bitmap.GetPixelSpan();
        // Bottom row first, as textures hold them.
        for (int y = 0; y < h; y++) source.Slice((h - 1 - y) * bitmap.RowBytes, w * 4).CopyTo(pixels.AsSpan(y * w * 4, w * 4));
        var texture = new Texture2D(w, h, pixels) { Name = key };
        texture.Apply(updateMipmaps: false);
        var sprite = Sprite.Create(texture);
        sprite.Name = System.IO.Path.GetFileName(key);
        return sprite;
    }

    public static EngineObject? Load(string name) => Load<EngineObject>(name);

    /// <summary>Every live asset of the type whose name lies under <paramref name="folder"/>, in name order.</summary>
    public static List<T> LoadAll<T>(string folder) where T : EngineObject
    {
        var prefix = Normalize(folder);
        if (prefix.Length > 0) prefix += "/";
        var r = Registry;
        lock (r)
            return r.Assets.Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal) && kv.Value is T && kv.Value.IsAlive())
                .OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => (T)kv.Value).ToList();
    }

    /// <summary>Forgets the name (the asset itself lives on while referenced elsewhere).</summary>
    public static void Unregister(string name)
    {
        var r = Registry;
        lock (r) r.Assets.Remove(Normalize(name));
    }

    /// <summary>
    /// Unloads what nothing uses any more: drops destroyed assets from the registry and collects the managed heap on a
    /// worker (finalizers included, so native buffers of dropped textures go too; the window frees the GPU copies of
    /// destroyed textures at its next frame). Completes on a later frame, as the engine's unload does.
    /// </summary>
    public static async Task UnloadUnusedAssetsAsync()
    {
        var r = Registry;
        lock (r)
            foreach (var key in r.Assets.Where(kv => !kv.Value.IsAlive()).Select(kv => kv.Key).ToArray())
                r.Assets.Remove(key);
        var frame = EngineTask.NextFrame();
        await Task.Run(static () =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        });
        await frame;
    }

    private static string Normalize(string name) => name.Replace('\\', '/').Trim('/');

    private static ResourceRegistry Registry => EngineRuntime.Current.GetService(static _ => new ResourceRegistry());

    private sealed class ResourceRegistry
    {
        public readonly Dictionary<string, EngineObject> Assets = new(StringComparer.Ordinal);
    }
}

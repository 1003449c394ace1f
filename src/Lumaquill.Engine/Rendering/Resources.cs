using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Rendering;

/// <summary>
/// Assets by name ("Markers/scan-step", "Pumpkin/PumpkinSurface"), per runtime. The scene configuration registers
/// what the application ships; a name that was never registered loads as null.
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
        lock (r) return r.Assets.TryGetValue(Normalize(name), out var a) && a is T t && t.IsAlive() ? t : null;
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

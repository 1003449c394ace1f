namespace Lumaquill.Engine.Core;

[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    DontSave = 2,
    HideAndDontSave = HideInHierarchy | DontSave,
}

/// <summary>
/// Base of everything that can be destroyed: objects, components, textures, sprites, meshes, materials.
/// A destroyed object stays a valid C# reference but reports <c>x.IsAlive()</c> false; the same call also covers null.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref s_nextId);

    public int InstanceId { get; }

    public virtual string Name { get; set; } = string.Empty;

    public HideFlags HideFlags { get; set; }

    internal bool IsDestroyed { get; private protected set; }

    /// <summary>Destroys at the end of the current frame (or after <paramref name="delaySeconds"/> of engine time).</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        var rt = EngineRuntime.CurrentOrNull;
        if (rt is null)
        {
            obj.DestroyNow();
            return;
        }
        rt.ScheduleDestroy(obj, delaySeconds);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Performs the destruction; overridden by objects that own children or native data.</summary>
    internal virtual void DestroyNow() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}

/*
 * Wraps a managed list without copying it, so later changes to that list show through size and
 * get.
 */
namespace Lumaquill.Platform.Android;

/// <summary>"java.util.List" over the bridge.</summary>
public sealed class JavaList<T> : JavaObject
{
    private readonly List<T> _items;

    internal JavaList(AndroidPlatform platform, List<T> items) : base(platform) => _items = items;

    public int size() => _items.Count;

    public T get(int index) => _items[index];
}

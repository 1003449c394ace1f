namespace Lumaquill.Engine.UI;

/// <summary>Excludes an element from its parent's layout group.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

using Lumaquill.Engine.Core;

namespace Lumaquill.Library;

/// <summary>
/// Put on a window's root to take over what choosing a card inside it does: the card hands its item to
/// <see cref="SelectAsync"/> instead of placing a stencil.
/// </summary>
public sealed class StencilSelectionScope : Behaviour
{
    /// <summary>What choosing a card does; none makes a chosen card do nothing.</summary>
    public Func<ILibraryItem, Task>? SelectAsync { get; set; }

    /// <summary>Completes when the selection does (its failure included), at once without one.</summary>
    public Task Select(ILibraryItem item) => SelectAsync is { } select ? select(item) : Task.CompletedTask;
}

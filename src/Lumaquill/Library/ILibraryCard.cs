using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;
using Lumaquill.Shell;

namespace Lumaquill.Library;

/// <summary>A card of a library grid; the grid shows, reuses and positions it.</summary>
public interface ILibraryCard
{
    /// <summary>The identifier of the item the card shows.</summary>
    string GetId();

    /// <summary>Shows the item; without a sprite the card shows its placeholder and loading state.</summary>
    void InitiateCard(ILibraryItem item, Sprite? sprite, SceneController? sceneController);

    /// <summary>The kind of item the card is made for.</summary>
    LibraryItemType ItemType { get; }
}

/// <summary>One entry of a grid's card templates: the template copied for items of one kind.</summary>
public sealed class LibraryCardTemplate
{
    public LibraryItemType itemType;
    public GameObject? template;
}

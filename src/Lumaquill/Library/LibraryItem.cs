using Lumaquill.Engine.Rendering;

namespace Lumaquill.Library;

/// <summary>Kind of a library entry; stored records carry it as an integer.</summary>
public enum LibraryItemType
{
    Stencil = 0,
    LocalStencil = 1,

    /// <summary>Reserved; no record of this kind exists and stored-record readers refuse it.</summary>
    Lesson = 2,
}

/// <summary>One image the user can trace, whichever source it comes from.</summary>
public interface ILibraryItem
{
    /// <summary>Entries match by ordinal equality of this identifier.</summary>
    string GetId();

    string GetName();

    /// <summary>Ordering key only.</summary>
    long creationTimestamp { get; set; }

    LibraryItemType ItemType { get; }

    /// <summary>Waits for the entry's preview image.</summary>
    Task<Sprite> LoadImage(IStencilPreviewLoader sceneController);
}

/// <summary>The preview loading a library entry asks for (the scene controller's preview loader).</summary>
public interface IStencilPreviewLoader
{
    Task<Sprite> LoadPreviewStencilImage(string imageUrl, string stencilId, bool isLocal);
}

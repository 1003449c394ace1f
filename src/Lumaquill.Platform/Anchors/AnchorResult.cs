namespace Lumaquill.Platform.Anchors;

/// <summary>Why an anchor request ended as it did, as the runtime reports it.</summary>
public enum AnchorStatus
{
    Success = 0,
    Failure = 1,
    NotLocalized = 2,
    NotCreated = 3,
    StorageFailure = 4,
}

/// <summary>The answer to a save, load or erase request.</summary>
public readonly record struct AnchorResult(bool Success, AnchorStatus Status)
{
    public static AnchorResult Ok => new(true, AnchorStatus.Success);

    public static AnchorResult Failed(AnchorStatus status) => new(false, status);

    public override string ToString() => Status.ToString();
}

/// <summary>Runtime requests a test can make fail.</summary>
public enum AnchorOperation
{
    Create = 0,
    Localize = 1,
    Save = 2,
    Load = 3,
    Bind = 4,
    Erase = 5,
}

namespace Lumaquill.Pumpkin;

/// <summary>A saved pumpkin surface whose model folder or files are gone from the headset.</summary>
public sealed class PumpkinModelUnavailableException : IOException
{
    public const string UserMessage =
        "The pumpkin model used by this saved position was deleted or is no longer on this headset. Choose an available pumpkin model and place the stencil again.";

    public PumpkinModelUnavailableException(Exception? inner = null) : base(UserMessage, inner) { }
}

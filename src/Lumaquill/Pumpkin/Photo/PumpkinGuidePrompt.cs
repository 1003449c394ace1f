namespace Lumaquill.Pumpkin;

/// <summary>The body movement a pumpkin-scan prompt's arrow or cue shows.</summary>
public enum PumpkinMove
{
    None = 0,
    Left = 1,
    Right = 2,
    Up = 3,
    Down = 4,
    Closer = 5,
    Back = 6,
}

/// <summary>
/// One piece of pumpkin-scan guidance: a short instruction, one explanatory sentence, the move to show and its
/// progress (0 to 1, or −1 without progress). Values are kept exactly as given.
/// </summary>
public sealed record PumpkinGuidePrompt(string Title, string Detail, PumpkinMove Move, float Progress)
{
    public string Text => Title + ". " + Detail;
}

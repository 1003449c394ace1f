using Lumaquill.Engine.UI;

namespace Lumaquill.Shell;

public enum LumaquillKeyboardLayout
{
    ActivationCode = 0,
    Decimal = 1,
}

public enum LumaquillKeyboardCancelBehavior
{
    /// <summary>Cancel keeps the field's current text.</summary>
    PreserveInput = 0,
    /// <summary>Cancel puts back the text the field had when the session opened.</summary>
    RestoreOriginal = 1,
}

/// <summary>What one keyboard session edits and how: copied from the target when the session opens.</summary>
public sealed class LumaquillKeyboardSessionRequest
{
    public InputField? InputField { get; set; }

    /// <summary>When set (activation layout only), the keypad is built inside this area instead of floating over the canvas.</summary>
    public RectTransform? EmbeddedHost { get; set; }

    public LumaquillKeyboardLayout Layout { get; set; }

    public string Title { get; set; } = string.Empty;

    /// <summary>Longest buffer; 0 or less means unlimited.</summary>
    public int MaxLength { get; set; }

    /// <summary>Report an automatic commit when the buffer reaches <see cref="MaxLength"/>.</summary>
    public bool AutoCommitAtMaxLength { get; set; }

    public LumaquillKeyboardCancelBehavior CancelBehavior { get; set; }
}

using Lumaquill.Engine.Core;

namespace Lumaquill.Engine.Rendering;

/// <summary>A shipped file read whole: its bytes, and the same bytes as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] bytes;

    public TextAsset(byte[] bytes) => this.bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));

    /// <summary>A copy, so a reader cannot change what the next reader gets.</summary>
    public byte[] Bytes => (byte[])bytes.Clone();

    public int Length => bytes.Length;

    public string Text => System.Text.Encoding.UTF8.GetString(bytes);
}

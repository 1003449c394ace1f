namespace Lumaquill.Engine.Rendering;

/// <summary>
/// Per-renderer overrides of material values. A renderer copies the block when it is set, so the shared material
/// (and other renderers using it) never change.
/// </summary>
public sealed class MaterialPropertyBlock : ShaderValues
{
    public bool IsEmpty => Sheet.IsEmpty;

    public void Clear() => Sheet.Clear();

    public bool HasProperty(string name) => Sheet.Contains(Shader.PropertyToID(name));

    public bool HasProperty(int id) => Sheet.Contains(id);

    internal void CopyFrom(ShaderPropertySheet sheet) => Sheet.CopyFrom(sheet);
}

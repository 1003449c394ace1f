/*
 * Translates floats, ints and colours to and from Vector4 and keeps them in one sheet, with name
 * overloads first resolving the name to an ID. Those kinds share a single vector slot per ID, so
 * the last write wins whichever type made it. Their getters go through GetVectorCore, so a
 * subclass overriding it changes them together, while textures and matrices are read straight from
 * the sheet.
 */
using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Maths;

namespace Lumaquill.Engine.Rendering;

/// <summary>Typed get and set by name or ID over a <see cref="ShaderPropertySheet"/>.</summary>
public abstract class ShaderValues : EngineObject
{
    private protected ShaderPropertySheet Sheet = new();

    /// <summary>The stored values, for the window.</summary>
    public ShaderPropertySheet Values => Sheet;

    public void SetFloat(string name, float v) => SetFloat(Shader.PropertyToID(name), v);
    /// <summary>
    /// Clears the other three components: after SetFloat(id, 0.5f), GetColor(id) gives (0.5, 0, 0,
    /// 0).
    /// </summary>
    public void SetFloat(int id, float v) => Sheet.SetVector(id, new Vector4(v, 0, 0, 0));
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => GetVectorCore(id).X;

    /// <summary>
    /// Stored as a float, so whole numbers are exact only up to 16,777,216 in size; 16,777,217
    /// reads back as 16,777,216.
    /// </summary>
    public void SetInt(string name, int v) => SetFloat(name, v);
    public void SetInt(int id, int v) => SetFloat(id, v);
    /// <summary>
    /// Rounds to the nearest whole number with ties to even, so a stored 2.5 reads as 2 and 3.5 as
    /// 4.
    /// </summary>
    public int GetInt(string name) => (int)MathF.Round(GetFloat(name));
    public int GetInt(int id) => (int)MathF.Round(GetFloat(id));

    public void SetColor(string name, Color c) => SetColor(Shader.PropertyToID(name), c);
    public void SetColor(int id, Color c) => Sheet.SetVector(id, new Vector4(c.R, c.G, c.B, c.A));
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id)
    {
        var v = GetVectorCore(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetVector(string name, Vector4 v) => Sheet.SetVector(Shader.PropertyToID(name), v);
    public void SetVector(int id, Vector4 v) => Sheet.SetVector(id, v);
    public Vector4 GetVector(string name) => GetVectorCore(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => GetVectorCore(id);

    public void SetTexture(string name, Texture? t) => Sheet.SetTexture(Shader.PropertyToID(name), t);
    public void SetTexture(int id, Texture? t) => Sheet.SetTexture(id, t);
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    /// <summary>
    /// A destroyed texture reads as null, just like a missing one, although its entry stays in the
    /// sheet.
    /// </summary>
    public Texture? GetTexture(int id) => Sheet.TryGetTexture(id, out var t) && t.IsAlive() ? t : null;

    public void SetMatrix(string name, Matrix4 m) => Sheet.SetMatrix(Shader.PropertyToID(name), m);
    public void SetMatrix(int id, Matrix4 m) => Sheet.SetMatrix(id, m);
    public Matrix4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));
    /// <summary>
    /// A missing matrix reads as identity, unlike a missing vector, which reads as all zeros.
    /// </summary>
    public Matrix4 GetMatrix(int id) => Sheet.TryGetMatrix(id, out var m) ? m : Matrix4.Identity;

    private protected virtual Vector4 GetVectorCore(int id) => Sheet.TryGetVector(id, out var v) ? v : default;
}

using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Lumaquill.Desktop;

/// <summary>A GLSL program compiled on its first use, once: a GPU that cannot compile it is not asked again.</summary>
internal sealed class ShaderOnce(string vertexSource, string fragmentSource) : IDisposable
{
    private RlShader _shader;
    private bool _loaded;
    private bool _failed;

    /// <summary>The program after a successful <see cref="TryGet"/>.</summary>
    public RlShader Shader => _shader;

    /// <summary>False when this GPU cannot compile the program; <paramref name="fresh"/> is true on the call that compiled it.</summary>
    public bool TryGet(out RlShader shader, out bool fresh)
    {
        shader = default;
        fresh = false;
        if (_failed) return false;
        if (!_loaded)
        {
            _shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
            _loaded = true;
            if (!Raylib.IsShaderValid(_shader))
            {
                _failed = true;
                return false;
            }
            fresh = true;
        }
        shader = _shader;
        return true;
    }

    public void Dispose()
    {
        if (_loaded && !_failed) Raylib.UnloadShader(_shader);
        _loaded = false;
    }
}

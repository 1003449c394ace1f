using System.Numerics;
using Lumaquill.Diagnostics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Rendering;
using Lumaquill.Shell;

namespace Lumaquill.Stencils;

/// <summary>Reads and writes the opacity, the alpha of a renderer's "_Color", keeping its red, green and blue.</summary>
internal static class StencilAlpha
{
    public static readonly int ColorProp = Shader.PropertyToID("_Color");

    public static float Get(Material material) => material.GetColor(ColorProp).A;

    public static void Set(Material material, float alpha) => material.SetColor(ColorProp, material.GetColor(ColorProp) with { A = alpha });
}

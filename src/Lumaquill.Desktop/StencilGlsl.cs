namespace Lumaquill.Desktop;

/// <summary>GLSL shared by the window's stencil programs (the scene's stencil shader and the trace camera's passes).</summary>
internal static class StencilGlsl
{
    /// <summary>
    /// The line-art look: Sobel edges of the image, drawn in the wire colour over nothing. Needs the uniforms
    /// texture0, lineThickness, edgeThreshold, edgeSoftness and wireColor.
    /// </summary>
    public const string LineArt = """
        float luma(vec2 uv) { return dot(texture(texture0, uv).rgb, vec3(0.299, 0.587, 0.114)); }
        vec4 lineArt(vec2 uv)
        {
            vec2 px = max(lineThickness, 0.1) / vec2(textureSize(texture0, 0));
            float tl = luma(uv + px * vec2(-1, 1)), t = luma(uv + px * vec2(0, 1)), tr = luma(uv + px * vec2(1, 1));
            float l = luma(uv + px * vec2(-1, 0)), r = luma(uv + px * vec2(1, 0));
            float bl = luma(uv + px * vec2(-1, -1)), b = luma(uv + px * vec2(0, -1)), br = luma(uv + px * vec2(1, -1));
            float gx = (tr + 2.0 * r + br) - (tl + 2.0 * l + bl);
            float gy = (tl + 2.0 * t + tr) - (bl + 2.0 * b + br);
            float e = smoothstep(edgeThreshold, edgeThreshold + max(edgeSoftness, 1e-3), length(vec2(gx, gy)));
            vec4 wire = wireColor.a <= 0.0 ? vec4(0.0, 0.0, 0.0, 1.0) : wireColor;
            return vec4(wire.rgb, wire.a * e);
        }

        """;

    /// <summary>
    /// The distance overlay: each grid cell tinted by its distance (relative to the gaze point's when there is one)
    /// on the depth arrows' ramps, with a thin line between cells; cells without a value stay as they are. Needs
    /// texture2 (the grid, metres or centimetres by distanceUnit, 10000 m = none), distanceDims, distanceUnit, distanceRefCm and distanceHasRef.
    /// </summary>
    public const string DistanceOverlay = """
        const vec3 zeroColour = vec3(0.0, 0.784, 0.325);
        const vec3 posRamp[5] = vec3[5](vec3(0.835, 0.937, 0.369), vec3(1.0, 0.851, 0.255), vec3(1.0, 0.619, 0.173), vec3(1.0, 0.416, 0.0), vec3(0.843, 0.149, 0.239));
        const vec3 negRamp[5] = vec3[5](vec3(0.361, 0.902, 0.820), vec3(0.0, 0.835, 1.0), vec3(0.165, 0.612, 1.0), vec3(0.0, 0.376, 1.0), vec3(0.416, 0.298, 1.0));
        vec3 rampColour(float d)
        {
            float a = abs(d);
            float zero = clamp(1.0 - a / 2.0, 0.0, 1.0);
            float t = max((a - 2.0) / 3.0, 0.0);
            float e = pow(min(t, 1.0), 1.4) * 5.0;
            int i = clamp(int(floor(e)), 0, 4);
            float k = clamp(e - float(i), 0.0, 1.0);
            int j = min(i, 3) + 1;
            vec3 c = d >= 0.0 ? mix(posRamp[i], posRamp[j], k) : mix(negRamp[i], negRamp[j], k);
            return mix(c, zeroColour, zero);
        }
        // The tint and its strength for image coordinates uv; strength 0 where the cell has no value.
        vec4 distanceTint(vec2 uv)
        {
            vec2 dims = max(distanceDims, vec2(1.0));
            vec2 g = clamp(uv, 0.0, 0.9999) * dims;
            float metres = texelFetch(texture2, ivec2(g), 0).r * (distanceUnit > 0.0 ? distanceUnit : 1.0);
            if (!(metres < 9999.0) || !(metres > -9999.0)) return vec4(0.0);
            float cm = metres * 100.0 - (distanceHasRef > 0.5 ? distanceRefCm : 0.0);
            vec2 f = fract(g);
            vec2 w = fwidth(g) * 1.2;
            float edge = max(1.0 - smoothstep(0.0, w.x, min(f.x, 1.0 - f.x)), 1.0 - smoothstep(0.0, w.y, min(f.y, 1.0 - f.y)));
            return vec4(mix(rampColour(cm), vec3(0.05), edge * 0.6), 0.6 + 0.25 * edge);
        }

        """;
}

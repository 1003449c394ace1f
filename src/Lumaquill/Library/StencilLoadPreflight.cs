using Lumaquill.Engine.Core;
using Lumaquill.Engine.Rendering;

namespace Lumaquill.Library;

[Flags]
public enum StencilLoadWarningKind
{
    None = 0,
    VeryHighResolution = 1,
    MemoryPressure = 2,
    ResizeRequired = 4,
}

/// <summary>What a full-resolution load would cost and which warnings it deserves.</summary>
public readonly record struct StencilLoadPreflightAssessment
{
    public StencilLoadPreflightAssessment(int width, int height, long estimatedTextureBytes, long additionalTextureBytes, long retainedTextureBytes,
        long textureBudgetBytes, StencilLoadWarningKind warningKind, int maximumDimension, int targetWidth, int targetHeight)
    {
        Width = width;
        Height = height;
        EstimatedTextureBytes = estimatedTextureBytes;
        AdditionalTextureBytes = additionalTextureBytes;
        RetainedTextureBytes = retainedTextureBytes;
        TextureBudgetBytes = textureBudgetBytes;
        WarningKind = warningKind;
        MaximumDimension = maximumDimension;
        TargetWidth = targetWidth > 0 ? targetWidth : width;
        TargetHeight = targetHeight > 0 ? targetHeight : height;
    }

    public int Width { get; }
    public int Height { get; }
    public long EstimatedTextureBytes { get; }
    public long AdditionalTextureBytes { get; }
    public long RetainedTextureBytes { get; }
    public long TextureBudgetBytes { get; }
    public StencilLoadWarningKind WarningKind { get; }
    public int MaximumDimension { get; }
    public int TargetWidth { get; }
    public int TargetHeight { get; }

    public bool RequiresConfirmation => WarningKind != StencilLoadWarningKind.None;
    public bool IsVeryHighResolution => (WarningKind & StencilLoadWarningKind.VeryHighResolution) != 0;
    public bool HasMemoryPressure => (WarningKind & StencilLoadWarningKind.MemoryPressure) != 0;
    public bool RequiresResize => (WarningKind & StencilLoadWarningKind.ResizeRequired) != 0;
    public long ProjectedRetainedTextureBytes => StencilLoadPreflightPolicy.SaturatingAdd(RetainedTextureBytes, AdditionalTextureBytes);
}

/// <summary>Decides whether a full-resolution load is large, must be shrunk, or would crowd the texture budget.</summary>
public static class StencilLoadPreflightPolicy
{
    public const long VeryHighResolutionPixelCount = 32_000_000;
    public const int MemoryWarningBudgetPercent = 90;
    public const long SubstantialMemoryIncreaseBytes = 134_217_728;

    public static StencilLoadPreflightAssessment Evaluate(int width, int height, long retainedTextureBytes, long textureBudgetBytes,
        bool includeHighResolutionWarning, long? additionalTextureBytes = null, int? maximumTextureDimension = null)
    {
        var warnings = StencilLoadWarningKind.None;
        int maximumDimension = Math.Min(maximumTextureDimension ?? StencilTextureUtils.GetMaximumSupportedTextureDimension(), StencilTextureUtils.MaxTextureSize);

        bool hasTarget = StencilTextureUtils.TryCalculateTargetDimensions(width, height, maximumDimension, out int targetWidth, out int targetHeight);
        if (hasTarget && (targetWidth != width || targetHeight != height)) warnings |= StencilLoadWarningKind.ResizeRequired;
        long estimate = hasTarget ? StencilTextureUtils.EstimateTextureMemoryBytes(targetWidth, targetHeight) : long.MaxValue;

        if (includeHighResolutionWarning && IsVeryHighResolution(width, height)) warnings |= StencilLoadWarningKind.VeryHighResolution;

        long retained = Math.Max(retainedTextureBytes, 0L);
        long budget = Math.Max(textureBudgetBytes, 1L);
        long additional = Math.Max(additionalTextureBytes ?? estimate, 0L);
        if (ShouldWarnForMemoryPressure(retained, additional, SaturatingAdd(retained, additional), budget)) warnings |= StencilLoadWarningKind.MemoryPressure;

        return new StencilLoadPreflightAssessment(width, height, estimate, additional, retained, budget, warnings, maximumDimension,
            hasTarget ? targetWidth : 0, hasTarget ? targetHeight : 0);
    }

    public static bool IsVeryHighResolution(int width, int height) =>
        width > 0 && height > 0 && (long)width * height >= VeryHighResolutionPixelCount;

    /// <summary>This load crosses 90 % of the budget, or the budget is already past it and this load adds at least 128 MiB.</summary>
    public static bool ShouldWarnForMemoryPressure(long retainedBytes, long additionalBytes, long projectedBytes, long budgetBytes)
    {
        double threshold = Math.Max(budgetBytes, 1L) * (MemoryWarningBudgetPercent / 100d);
        bool crossesLine = projectedBytes >= threshold && retainedBytes < threshold;
        bool alreadyOverAndGrowing = retainedBytes >= threshold && additionalBytes >= SubstantialMemoryIncreaseBytes;
        return crossesLine || alreadyOverAndGrowing;
    }

    /// <summary>Negative inputs count as 0; the sum saturates at the largest 64-bit value.</summary>
    public static long SaturatingAdd(long first, long second)
    {
        first = Math.Max(first, 0L);
        second = Math.Max(second, 0L);
        return first > long.MaxValue - second ? long.MaxValue : first + second;
    }
}

/// <summary>The outcome of a full-resolution stencil load; loaders return it and never throw.</summary>
public readonly record struct StencilTextureLoadResult(Texture2D? Texture, bool WasCanceled)
{
    public bool Succeeded => Texture.IsAlive();

    public static StencilTextureLoadResult Success(Texture2D? texture) => new(texture.IsAlive() ? texture : null, false);

    /// <summary>Why the load failed, in words for the user; null when no reason is known.</summary>
    public string? FailureReason { get; init; }

    public static StencilTextureLoadResult Failed() => new(null, false);

    public static StencilTextureLoadResult Failed(string reason) => new(null, false) { FailureReason = reason };

    public static StencilTextureLoadResult Canceled() => new(null, true);
}

namespace Lumaquill.Engine.Core;

/// <summary>Resumes at the end of the frame, after rendering callbacks.</summary>
public sealed class WaitForEndOfFrame
{
}

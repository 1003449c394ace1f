using System.Numerics;

namespace Lumaquill.Engine.UI;

/// <summary>Decides per point whether a pointer hit on an element counts (round buttons, alpha hit tests).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 localPoint);
}

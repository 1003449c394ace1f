namespace Lumaquill.Engine.UI;

/// <summary>Something that sets sizes or positions during layout: groups set their children, fitters themselves.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller that sizes its own rect (runs before the groups on the same object).</summary>
public interface ILayoutSelfController : ILayoutController
{
}

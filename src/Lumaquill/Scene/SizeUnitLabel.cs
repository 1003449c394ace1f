using Lumaquill.Engine.Core;
using Lumaquill.Engine.UI;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>"cm" or "in" beside the size fields, following the unit setting.</summary>
public sealed class SizeUnitLabel : Behaviour
{
    public Label? label;

    protected override void Update()
    {
        if (!label.IsAlive()) return;
        string unit = ResizeController.UsesImperialUnits() ? "in" : "cm";
        if (label!.Text != unit) label.Text = unit;
    }
}

using System.Numerics;
using Lumaquill.Engine.Core;
using Lumaquill.Engine.Input;
using Lumaquill.Engine.Maths;
using Lumaquill.Engine.Media;
using Lumaquill.Engine.Rendering;
using Lumaquill.Engine.UI;
using Lumaquill.Engine.UI.Events;
using Lumaquill.Shell;
using Lumaquill.Shell.Tutorial;
using Lumaquill.Stencils;

namespace Lumaquill.Scene;

/// <summary>Plays a named clip of the object's animation whenever it is shown (the highlight borders pulse while up).</summary>
public sealed class PlayOnEnable : Behaviour
{
    public string clip = string.Empty;

    protected override void OnEnable() => GetComponent<Animation>()?.Play(clip);
}

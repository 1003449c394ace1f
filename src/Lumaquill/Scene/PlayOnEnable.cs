using Lumaquill.Engine.Core;
using Lumaquill.Engine.Media;

namespace Lumaquill.Scene;

/// <summary>Plays a named clip of the object's animation whenever it is shown (the highlight borders pulse while up).</summary>
public sealed class PlayOnEnable : Behaviour
{
    public string clip = string.Empty;

    protected override void OnEnable() => GetComponent<Animation>()?.Play(clip);
}

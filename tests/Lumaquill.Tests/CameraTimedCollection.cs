namespace Lumaquill.Tests;

/// <summary>
/// Tests whose camera frames must reach the product in real time. Not run beside the rest of this assembly: xunit
/// runs such a collection after every parallel one has finished, so the machine is as quiet as this run can make it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CameraTimedCollection
{
    public const string Name = "Camera-timed";
}

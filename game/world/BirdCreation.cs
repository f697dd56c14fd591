using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Game.World;

/// <summary>Lets the flock of birds on its object appear 2 seconds into the level.</summary>
public sealed class BirdCreation : Component
{
    public const float DelaySeconds = 2f;

    protected override void OnStart() => Invoke(nameof(startBirdCreation), DelaySeconds);

    public void startBirdCreation()
    {
        if (GetComponent<ParticleSystem>() is { } birds) birds.EmissionEnabled = true;
    }
}

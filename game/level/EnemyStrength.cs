using FactoryRescue.Game.State;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Engine;

namespace FactoryRescue.Game.Level;

/// <summary>
/// Makes an enemy tougher on the harder modes, before its health is first filled. The kit fills
/// a character's health once, so this runs once per enemy, whatever else reads the maximum.
/// </summary>
public sealed class EnemyStrength : Component, IHealthInitializer
{
    public void OnBeforeHealthInit(KitCharacter character) =>
        character.maxHealth *= GameContants.EnemyHealthFactor(GameContants.currentGPMOde);
}

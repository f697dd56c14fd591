using System.Globalization;
using FactoryRescue.Game.Audio;
using FactoryRescue.Game.State;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Physics;

namespace FactoryRescue.Game.Level;

/// <summary>
/// A level's win rule: counts enemy deaths against the level's quota, drops the items carriers
/// leave behind, records the pick-ups and asks the HUD for the completion dialog.
/// </summary>
public sealed class GamePlayController : Component
{
    public bool isItemExistInLevel;
    public Prefab[] items = [];
    public HUD mHUDController = null!;
    public int enemyDiedCounter;
    public bool[]? collectItemStatus;

    protected override void OnStart()
    {
        mHUDController = SceneObject.FindWithTag(HUD.PlayerUITag)!.GetComponent<HUD>()!;
        if (isItemExistInLevel) collectItemStatus = new bool[items.Length];
    }

    static int Required => GameContants.Enemy_Death_Required_Counter[GameContants.currentLevel];

    bool AllItemsCollected()
    {
        var s = collectItemStatus;
        if (s is null) return true;
        for (int i = 0; i < s.Length; i++)
            if (!s[i]) return false;
        return true;
    }

    void RequestCompletion() => mHUDController.showLevelCompleteDialogWithDelay(1f);

    public void EnemyDied()
    {
        enemyDiedCounter++;
        int r = Required;
        if (isItemExistInLevel)
        {
            if (!AllItemsCollected()) return;
            if (r < 1) { RequestCompletion(); return; }
            if (enemyDiedCounter >= r) RequestCompletion();
        }
        else
        {
            if (r < 1) return;
            if (enemyDiedCounter >= r) RequestCompletion();
        }
    }

    public void DropItem(Transform pEnemy)
    {
        SoundManager.Instance?.PlaySound(4);
        if (!int.TryParse(pEnemy.Object.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int k) || k >= items.Length) return;
        var template = items[k];
        var p = pEnemy.LocalPosition;
        var rng = Object.Engine.Random;
        int a = rng.Range(2, 4);
        int b = rng.Range(2, 4);
        var item = template.Instantiate(new System.Numerics.Vector3(p.X + a, p.Y + 0.25f, p.Z + b), System.Numerics.Quaternion.Identity);
        item.Transform.SetParent(Transform, true);
    }

    public void PickItem(int itemID)
    {
        SoundManager.Instance?.PlaySound(3);
        var s = collectItemStatus;
        if (s is null || itemID < 0 || itemID >= s.Length) return;
        s[itemID] = true;
        if (!AllItemsCollected()) return;
        if (Required < 1 || enemyDiedCounter >= Required) RequestCompletion();
    }
}

/// <summary>A volume that wins the level the moment the player walks into it, once.</summary>
public sealed class CheckPointCollection : Component, ITriggerHandler
{
    public SceneObject? particalEffects;

    public void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != ThirdPersonController.PlayerTag) return;
        particalEffects?.SetActive(true);
        SceneObject.FindWithTag(HUD.PlayerUITag)?.GetComponent<HUD>()?.showLevelCompleteDialogWithDelay(1f);
        Destroy(Object);
    }

    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }
}

/// <summary>The level's edge: an enemy that touches it dies there (and counts as a kill).</summary>
public sealed class BoundExitController : Component, ICollisionHandler, ITriggerHandler
{
    public void OnCollisionEnter(Collision c) => Touch(c.Collider.Object);

    // Characters move kinematically, so a solid edge meets them as a trigger contact too.
    public void OnTriggerEnter(Collider other) => Touch(other.Object);
    public void OnTriggerStay(Collider other) { }
    public void OnTriggerExit(Collider other) { }

    static void Touch(SceneObject other)
    {
        if (other.Tag != "Enemy") return;
        var ai = other.GetComponent<AICharacter>();
        if (ai is not null) ai.currentHealth = 0f;
    }
}

using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Game.Weapons;

/// <summary>
/// The bar floating over a character: the health, a trailing bar that drains down to it after
/// each hit, and the damage of the current burst of hits ("07"). It turns to the camera after
/// every frame and goes when its character dies.
/// </summary>
public class v_SpriteHealth : Component, IHealthBar
{
    public const string NoCharacterWarning = "The character must have a ICharacter Interface";

    public ICharacter? iChar;
    public Slider? healthSlider;
    public Slider? damageDelay;
    /// <summary>Health units the trailing bar drops per frame.</summary>
    public float smoothDamageDelay;
    public UIText? damageCounter;
    public float damageCounterTimer = 1.5f;
    public bool inDelay;
    public float damage;
    /// <summary>
    /// When set, the bar only hides while its character lies dead, and <see cref="Show"/> brings it
    /// back full for a respawn: a character that gets up again needs no new bar.
    /// </summary>
    public bool hideWhenDead;

    // The drain and the text's wait follow this bar's own frames and clock, as a routine would,
    // so a burst of hits allocates nothing.
    readonly List<double> clearAt = new(64);
    long drainedOnFrame = long.MinValue;
    static readonly string?[] counterTexts = new string?[1000];

    protected override void OnStart()
    {
        iChar = GetComponentInParent<ICharacter>();
        if (iChar is null)
        {
            Log.Warning(NoCharacterWarning);
            Destroy(Object);
            return;
        }
        if (healthSlider is not null)
        {
            healthSlider.MaxValue = iChar.maxHealth;
            healthSlider.Value = healthSlider.MaxValue;
        }
        if (damageDelay is not null)
        {
            damageDelay.MaxValue = iChar.maxHealth;
            damageDelay.Value = healthSlider?.MaxValue ?? iChar.maxHealth;
        }
        if (damageCounter is not null)
        {
            // The counter's characters get their buffer now, not at the character's first hit.
            damageCounter.SetText("00");
            damageCounter.Text = "";
        }
    }

    protected override void OnLateUpdate() => SpriteBehaviour();

    /// <summary>Faces the camera and follows the character's health; removes the bar once the character is gone or dead.</summary>
    public void SpriteBehaviour()
    {
        var cam = Camera.Main;
        if (cam is not null && (cam.Transform.Position - Transform.Position).LengthSquared() > 1e-8f)
            Transform.LookAt(cam.Transform.Position);
        bool gone = iChar is null || iChar is Component { Exists: false };
        if (!gone && hideWhenDead && iChar!.currentHealth <= 0f) { Object.SetActive(false); return; }
        if (gone || iChar!.currentHealth <= 0f) Destroy(Object);
        if (!gone && healthSlider is { Exists: true }) healthSlider.Value = iChar!.currentHealth;
    }

    /// <summary>Back on, full and without a counter, for its character's respawn.</summary>
    public void Show()
    {
        inDelay = false;
        damage = 0f;
        clearAt.Clear();
        Object.SetActive(true);
        float max = iChar?.maxHealth ?? healthSlider?.MaxValue ?? 0f;
        if (healthSlider is { Exists: true }) { healthSlider.MaxValue = max; healthSlider.Value = iChar?.currentHealth ?? max; }
        if (damageDelay is { Exists: true }) { damageDelay.MaxValue = max; damageDelay.Value = max; }
        if (damageCounter is { Exists: true }) damageCounter.Text = "";
    }

    /// <summary>One hit of <paramref name="value"/>, after the character's health went down by it.</summary>
    public void Damage(float value)
    {
        // A bar whose pieces are gone stops working; its character does not notice.
        if (healthSlider is not { Exists: true }) { Destroy(this); return; }
        healthSlider.Value -= value;
        damage += value;
        if (damageCounter is not { Exists: true }) { Destroy(this); return; }
        // Written as characters: a total the bar has not shown before builds no string.
        Span<char> digits = stackalloc char[24];
        if (MathF.Round(damage, MidpointRounding.AwayFromZero).TryFormat(digits, out int n, "00")) damageCounter.SetText(digits[..n]);
        else damageCounter.Text = Counter(damage);
        if (!inDelay) DamageDelay();
    }

    /// <summary>Starts the drain: the trailing bar drops toward the health each frame, then the text waits and clears.</summary>
    public void DamageDelay()
    {
        inDelay = true;
        DrainStep();
    }

    void DrainStep()
    {
        drainedOnFrame = GameTime.FrameCount;
        if (damageDelay is not { Exists: true } || healthSlider is not { Exists: true })
        {
            // A routine would have failed here; the bar stops.
            inDelay = false;
            Destroy(this);
            return;
        }
        if (damageDelay.Value > healthSlider.Value)
        {
            damageDelay.Value -= smoothDamageDelay;
            return;
        }
        inDelay = false;
        damage = 0f;
        clearAt.Add(GameTime.TimePrecise + damageCounterTimer - 1e-6);
    }

    protected override void OnUpdate()
    {
        if (inDelay && GameTime.FrameCount > drainedOnFrame) DrainStep();
        if (clearAt.Count == 0) return;
        double now = GameTime.TimePrecise;
        int kept = 0;
        for (int i = 0; i < clearAt.Count; i++)
        {
            if (now >= clearAt[i]) { if (damageCounter is { Exists: true }) damageCounter.Text = ""; }
            else clearAt[kept++] = clearAt[i];
        }
        clearAt.RemoveRange(kept, clearAt.Count - kept);
    }

    // Like a routine, the waits end with the object.
    protected override void OnDisable()
    {
        inDelay = false;
        clearAt.Clear();
    }

    /// <summary>The damage as the counter shows it: whole, at least two digits (7 → "07").</summary>
    public static string Counter(float value)
    {
        float r = MathF.Round(value, MidpointRounding.AwayFromZero);
        if (r >= 0f && r < counterTexts.Length)
        {
            int i = (int)r;
            return counterTexts[i] ??= i.ToString("00");
        }
        return r.ToString("00");
    }
}

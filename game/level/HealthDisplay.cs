using System.Globalization;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Game.Level;

/// <summary>Texts for the small numbers the HUD shows, made once, so a changing number writes no new string.</summary>
public static class HudNumbers
{
    const int Cached = 1000;
    static readonly string[] plain = Build("");
    static readonly string[] health = Build("HP ");

    static string[] Build(string prefix)
    {
        var t = new string[Cached];
        for (int i = 0; i < t.Length; i++) t[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    public static string Plain(int n) => n >= 0 && n < Cached ? plain[n] : n.ToString(CultureInfo.InvariantCulture);
    public static string Health(int n) => n >= 0 && n < Cached ? health[n] : "HP " + n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Shows the player's health as "HP n" and a bar; writes the text only when the number changes.</summary>
public sealed class HealthDisplay : Component
{
    public KitCharacter? character;
    public UIText text = null!;
    public Image? bar;
    int shown = int.MinValue;

    protected override void OnLateUpdate()
    {
        var c = character;
        if (c is null || !c.Exists) return;
        int h = (int)MathF.Ceiling(MathF.Max(0f, c.currentHealth));
        if (bar is not null) bar.FillAmount = c.maxHealth > 0f ? c.currentHealth / c.maxHealth : 0f;
        if (h == shown) return;
        shown = h;
        text.Text = HudNumbers.Health(h);
    }
}

/// <summary>The rounds in the clip and in reserve of the weapon in hand, as "clip" and "/ reserve".</summary>
public sealed class AmmoDisplay : Component
{
    public ShooterManager? shooter;
    public UIText clipText = null!;
    public UIText reserveText = null!;
    int shownClip = int.MinValue, shownReserve = int.MinValue;
    static readonly string[] reserves = BuildReserves();

    static string[] BuildReserves()
    {
        var t = new string[1000];
        for (int i = 0; i < t.Length; i++) t[i] = "/ " + i.ToString(CultureInfo.InvariantCulture);
        return t;
    }

    protected override void OnLateUpdate()
    {
        var s = shooter;
        if (s is null || !s.Exists) return;
        var w = s.rWeapon;
        int clip = w?.ammoCount ?? -1;
        int reserve = w is null ? -1 : s.ammoManager?.CountOf(w.ammoID) ?? 0;
        if (clip == shownClip && reserve == shownReserve) return;
        shownClip = clip;
        shownReserve = reserve;
        clipText.Text = clip < 0 ? "" : HudNumbers.Plain(clip);
        reserveText.Text = reserve < 0 ? "" : reserve < reserves.Length ? reserves[reserve] : "/ " + reserve.ToString(CultureInfo.InvariantCulture);
    }
}

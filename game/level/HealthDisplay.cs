using System.Globalization;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Kit;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Game.Level;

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
        text.Text = "HP " + h.ToString(CultureInfo.InvariantCulture);
    }
}

using System.Numerics;
using FactoryRescue.Platform.Ads;
using FactoryRescue.Platform.Engine;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace FactoryRescue.App;

/// <summary>
/// Draws the simulated ads from the platform's models: banner strips over the game UI and the
/// full-screen ad over everything. Every creative is made up here from gradients and simple
/// shapes, and says plainly that it is a test ad, from which network, in which format. Nothing
/// here allocates per frame: the models cache their texts and ours are constants.
/// </summary>
public sealed class AdRenderer
{
    readonly Engine engine;
    readonly UiRenderer text;
    string? shownCaption;
    float countdownTotal;

    public AdRenderer(Engine engine, UiRenderer text)
    {
        this.engine = engine;
        this.text = text;
    }

    // Made where used: struct statics would be boxed on the heap the first time a banner draws.
    static Color Badge => new(255, 204, 41, 255);
    static Color Ink => new(28, 30, 38, 255);
    static Color White => new(255, 255, 255, 255);

    /// <summary>Draws on a window of <paramref name="width"/> x <paramref name="height"/> pixels, every size times <paramref name="scale"/>.</summary>
    public void Draw(int width, int height, float scale)
    {
        // Only a game that uses ads has the simulator; looking does not create it.
        var sim = engine.FindSystem<AdSimulator>();
        if (sim is null) return;
        foreach (var b in sim.Banners)
            if (b.IsVisible) DrawBanner(b, ToScreen(b.Rect, height, scale));
        var o = sim.Overlay;
        if (o.IsVisible) DrawOverlay(o, width * scale, height * scale, height, scale);
        else shownCaption = null;
    }

    /// <summary>A model rectangle (window pixels from the bottom-left) as Raylib's, from the top-left and scaled.</summary>
    static Rectangle ToScreen(PixelRect r, int height, float scale) =>
        new(r.X * scale, (height - r.Top) * scale, r.Width * scale, r.Height * scale);

    // ---- banners ---------------------------------------------------------------------------------

    void DrawBanner(BannerModel b, Rectangle r)
    {
        bool kestro = b.Network == AdNetwork.Kestro;
        var left = kestro ? new Color(18, 130, 140, 255) : new Color(92, 52, 160, 255);
        var right = kestro ? new Color(34, 84, 170, 255) : new Color(180, 60, 130, 255);
        Rl.DrawRectangleGradientH((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height), left, right);
        float h = r.Height, pad = h * 0.18f;
        Rl.DrawRectangleRec(new Rectangle(r.X, r.Y + h - Math.Max(1, h * 0.04f), r.Width, Math.Max(1, h * 0.04f)), new Color(0, 0, 0, 90));

        // The test-ad badge first, so it is the first thing read.
        float badgePx = h * 0.3f;
        float badgeW = text.MeasureLine(AdOverlayModel.Title, badgePx) + pad * 1.6f;
        var badge = new Rectangle(r.X + pad, r.Y + pad, badgeW, h - 2 * pad);
        Rl.DrawRectangleRounded(badge, 0.35f, 6, Badge);
        text.DrawLine(AdOverlayModel.Title, badge.X + pad * 0.8f, badge.Y + (badge.Height - badgePx) / 2 - badgePx * 0.05f, badgePx, Ink);

        // A made-up logo: a ring around a dot.
        float cx = badge.X + badge.Width + pad + h * 0.32f, cy = r.Y + h / 2;
        Rl.DrawCircleV(new Vector2(cx, cy), h * 0.32f, White);
        Rl.DrawCircleV(new Vector2(cx, cy), h * 0.22f, left);
        Rl.DrawCircleV(new Vector2(cx, cy), h * 0.1f, Badge);

        float tx = cx + h * 0.32f + pad;
        string headline = kestro ? "Imaginary Lemonade \u2013 squeezed from pixels" : "Moon Camping \u2013 pack light, there is no air";
        if (h >= 44)
        {
            float big = h * 0.34f, small = h * 0.22f;
            text.DrawLine(headline, tx, r.Y + h * 0.12f, big, White);
            float y2 = r.Y + h * 0.12f + big * 1.15f;
            text.DrawLine(b.Label, tx, y2, small, new Color(255, 255, 255, 200));
            float lw = text.MeasureLine(b.Label, small);
            text.DrawLine(b.Source, tx + lw + small, y2, small, new Color(255, 255, 255, 140));
        }
        else
        {
            float px = h * 0.42f;
            text.DrawLine(headline, tx, r.Y + (h - px) / 2, px, White);
        }

        // The call to action; the whole strip clicks, the pill only says so.
        float ctaPx = h * 0.3f;
        const string cta = "Open";
        float ctaW = text.MeasureLine(cta, ctaPx) + h * 0.8f;
        var pill = new Rectangle(r.X + r.Width - pad - ctaW, r.Y + pad, ctaW, h - 2 * pad);
        Rl.DrawRectangleRounded(pill, 1f, 8, White);
        text.DrawLine(cta, pill.X + h * 0.4f, pill.Y + (pill.Height - ctaPx) / 2 - ctaPx * 0.05f, ctaPx, right);
    }

    // ---- the full-screen ad ----------------------------------------------------------------------

    void DrawOverlay(AdOverlayModel o, float w, float h, int height, float scale)
    {
        if (!ReferenceEquals(shownCaption, o.Caption))
        {
            // A new ad: its countdown starts full now.
            shownCaption = o.Caption;
            countdownTotal = o.CountdownSecondsLeft;
        }
        float u = Math.Min(w / 1280f, h / 720f);
        var (top, bottom, accent) = Palette(o.Format, o.Network);
        Rl.DrawRectangleGradientV(0, 0, (int)MathF.Ceiling(w), (int)MathF.Ceiling(h), top, bottom);
        // Soft bubbles behind the creative.
        Rl.DrawCircleV(new Vector2(w * 0.12f, h * 0.86f), 220 * u, new Color(255, 255, 255, 22));
        Rl.DrawCircleV(new Vector2(w * 0.9f, h * 0.22f), 160 * u, new Color(255, 255, 255, 26));
        Rl.DrawCircleV(new Vector2(w * 0.78f, h * 0.92f), 90 * u, new Color(255, 255, 255, 18));
        Rl.DrawCircleV(new Vector2(w * 0.3f, h * 0.08f), 60 * u, new Color(255, 255, 255, 20));

        // The card with the made-up product.
        var card = new Rectangle(w / 2 - 430 * u, h / 2 - 190 * u, 860 * u, 380 * u);
        Rl.DrawRectangleRounded(new Rectangle(card.X + 8 * u, card.Y + 12 * u, card.Width, card.Height), 0.08f, 10, new Color(0, 0, 0, 60));
        Rl.DrawRectangleRounded(card, 0.08f, 10, new Color(250, 250, 252, 255));
        var art = new Rectangle(card.X + 30 * u, card.Y + 30 * u, 320 * u, card.Height - 60 * u);
        Rl.DrawRectangleRounded(art, 0.1f, 10, new Color(top.R, top.G, top.B, (byte)60));
        DrawArt(o.Format, art, accent, u);

        var (headline, tagline, cta) = Copy(o.Format);
        float tx = art.X + art.Width + 36 * u, ty = card.Y + 54 * u;
        text.DrawLine(headline, tx, ty, 46 * u, Ink);
        text.DrawLine(tagline, tx, ty + 68 * u, 22 * u, new Color(80, 84, 96, 255));
        text.DrawLine("Made up for testing: no such product exists.", tx, ty + 102 * u, 18 * u, new Color(120, 124, 136, 255));
        float ctaPx = 26 * u;
        // An app-open ad's pill is its way back to the game: drawn where the model takes the click.
        var pill = o.HasContinueButton
            ? ToScreen(o.ContinueButtonRect, height, scale)
            : new Rectangle(tx, card.Y + card.Height - 130 * u, text.MeasureLine(cta, ctaPx) + 64 * u, 64 * u);
        Rl.DrawRectangleRounded(pill, 1f, 10, accent);
        text.DrawLine(cta, pill.X + (pill.Width - text.MeasureLine(cta, ctaPx)) / 2, pill.Y + (pill.Height - ctaPx) / 2 - ctaPx * 0.05f, ctaPx, White);

        if (o.Format == AdFormat.Video) DrawPlayer(o, card, accent, u);

        // What this is, top left: the badge and the network and format.
        float badgePx = 30 * u;
        var badge = new Rectangle(24 * u, 24 * u, text.MeasureLine(AdOverlayModel.Title, badgePx) + 36 * u, 56 * u);
        Rl.DrawRectangleRounded(badge, 0.3f, 8, Badge);
        text.DrawLine(AdOverlayModel.Title, badge.X + 18 * u, badge.Y + (badge.Height - badgePx) / 2 - badgePx * 0.05f, badgePx, Ink);
        float capPx = 28 * u;
        text.DrawLine(o.Caption, badge.X + badge.Width + 18 * u, badge.Y + (badge.Height - capPx) / 2 - capPx * 0.05f, capPx, White);

        // The small print, bottom left.
        float smallPx = 17 * u;
        float sy = h - 24 * u - smallPx;
        const string print = "Simulated ad \u00b7 nothing is sent anywhere \u00b7 unit ";
        text.DrawLine(print, 24 * u, sy, smallPx, new Color(255, 255, 255, 190));
        text.DrawLine(o.Source, 24 * u + text.MeasureLine(print, smallPx), sy, smallPx, new Color(255, 255, 255, 190));

        // The countdown and the close or skip button, top right.
        var close = ToScreen(o.CloseButtonRect, height, scale);
        if (o.HasCountdown && !o.CountdownDone)
        {
            float ringR = close.Height * 0.42f;
            // Sized by the button, which keeps its pixel size on any window.
            var c = new Vector2(close.X - close.Height * 0.4f - ringR, close.Y + close.Height / 2);
            float left = countdownTotal > 0 ? Math.Clamp(o.CountdownSecondsLeft / countdownTotal, 0f, 1f) : 0f;
            Rl.DrawCircleV(c, ringR, new Color(0, 0, 0, 70));
            Rl.DrawRing(c, ringR * 0.72f, ringR, -90f, -90f + 360f * left, 48, White);
            float cdPx = close.Height * 0.42f;
            float cw = text.MeasureLine(o.CountdownText, cdPx);
            text.DrawLine(o.CountdownText, c.X - ringR - close.Height * 0.25f - cw, c.Y - cdPx / 2 - cdPx * 0.05f, cdPx, White);
        }
        bool enabled = o.CloseEnabled;
        Rl.DrawRectangleRounded(close, 0.5f, 10, enabled ? White : new Color(255, 255, 255, 60));
        if (!enabled) Rl.DrawRectangleRoundedLinesEx(close, 0.5f, 10, Math.Max(1f, 2 * u), new Color(255, 255, 255, 120));
        float lp = close.Height * 0.42f;
        var label = o.CloseLabel;
        float crossR = lp * 0.32f;
        float lw = text.MeasureLine(label, lp) + crossR * 2 + lp * 0.5f;
        float lx = close.X + (close.Width - lw) / 2;
        var ink = enabled ? Ink : new Color(255, 255, 255, 150);
        var xc = new Vector2(lx + crossR, close.Y + close.Height / 2);
        float thick = Math.Max(1.5f, lp * 0.12f);
        Rl.DrawLineEx(xc - new Vector2(crossR, crossR), xc + new Vector2(crossR, crossR), thick, ink);
        Rl.DrawLineEx(xc + new Vector2(-crossR, crossR), xc + new Vector2(crossR, -crossR), thick, ink);
        text.DrawLine(label, lx + crossR * 2 + lp * 0.5f, close.Y + (close.Height - lp) / 2 - lp * 0.05f, lp, ink);
    }

    static (Color top, Color bottom, Color accent) Palette(AdFormat f, AdNetwork n)
    {
        bool k = n == AdNetwork.Kestro;
        return f switch
        {
            AdFormat.Interstitial => (k ? new Color(255, 170, 60, 255) : new Color(250, 120, 90, 255), k ? new Color(230, 80, 70, 255) : new Color(170, 50, 120, 255), new Color(226, 92, 40, 255)),
            AdFormat.Rewarded => (new Color(60, 170, 120, 255), k ? new Color(20, 90, 110, 255) : new Color(40, 60, 140, 255), new Color(30, 150, 100, 255)),
            AdFormat.Video => (new Color(40, 50, 110, 255), new Color(12, 14, 40, 255), new Color(90, 110, 230, 255)),
            _ => (new Color(90, 150, 230, 255), new Color(60, 60, 170, 255), new Color(70, 100, 220, 255)),
        };
    }

    static (string headline, string tagline, string cta) Copy(AdFormat f) => f switch
    {
        AdFormat.Interstitial => ("Imaginary Lemonade", "Squeezed from pixels. Zero lemons were harmed.", "Learn more"),
        AdFormat.Rewarded => ("Your reward awaits", "Watch to the end and it is yours.", "Tell me more"),
        AdFormat.Video => ("Moon Camping", "Pack light. There is no air.", "Book a tent"),
        _ => ("Welcome back", "Your game goes on right after this.", "Continue"),
    };

    /// <summary>The product picture of each format, inside <paramref name="r"/>.</summary>
    static void DrawArt(AdFormat f, Rectangle r, Color accent, float u)
    {
        var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        switch (f)
        {
            case AdFormat.Interstitial:
            {
                // A glass of lemonade with a straw and a slice on the rim.
                float gw = 120 * u, gh = 170 * u;
                var glass = new Rectangle(c.X - gw / 2, c.Y - gh / 2 + 20 * u, gw, gh);
                Rl.DrawLineEx(new Vector2(c.X + 10 * u, glass.Y + 30 * u), new Vector2(c.X + 50 * u, glass.Y - 50 * u), 10 * u, new Color(230, 60, 80, 255));
                Rl.DrawRectangleRounded(glass, 0.15f, 8, new Color(255, 255, 255, 170));
                Rl.DrawRectangleRounded(new Rectangle(glass.X + 8 * u, glass.Y + 30 * u, gw - 16 * u, gh - 38 * u), 0.12f, 8, new Color(255, 222, 80, 255));
                for (int i = 0; i < 4; i++)
                    Rl.DrawCircleV(new Vector2(glass.X + (28 + 22 * i) * u, glass.Y + (70 + (i % 2) * 40) * u), (6 + i % 3 * 2) * u, new Color(255, 255, 255, 150));
                var slice = new Vector2(glass.X + 6 * u, glass.Y + 6 * u);
                Rl.DrawCircleV(slice, 34 * u, new Color(250, 200, 30, 255));
                Rl.DrawCircleV(slice, 28 * u, new Color(255, 240, 150, 255));
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.PI / 3;
                    Rl.DrawLineEx(slice, slice + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 26 * u, 2.5f * u, new Color(250, 200, 30, 255));
                }
                break;
            }
            case AdFormat.Rewarded:
            {
                // A gem with sparkles.
                Rl.DrawPoly(c, 6, 90 * u, 0, new Color(255, 255, 255, 90));
                Rl.DrawPoly(c, 6, 74 * u, 0, accent);
                Rl.DrawPoly(c, 6, 44 * u, 30, new Color(140, 240, 200, 255));
                Rl.DrawTriangle(c + new Vector2(-44 * u, -8 * u), c + new Vector2(0, 30 * u), c + new Vector2(44 * u, -8 * u), new Color(255, 255, 255, 80));
                Sparkle(c + new Vector2(-100 * u, -90 * u), 18 * u);
                Sparkle(c + new Vector2(105 * u, -60 * u), 12 * u);
                Sparkle(c + new Vector2(90 * u, 100 * u), 15 * u);
                break;
            }
            case AdFormat.Video:
            {
                // A moon over a tent.
                Rl.DrawCircleV(c + new Vector2(50 * u, -50 * u), 62 * u, new Color(235, 235, 220, 255));
                Rl.DrawCircleV(c + new Vector2(30 * u, -60 * u), 12 * u, new Color(205, 205, 190, 255));
                Rl.DrawCircleV(c + new Vector2(72 * u, -28 * u), 8 * u, new Color(205, 205, 190, 255));
                Rl.DrawRectangleRec(new Rectangle(r.X + 10 * u, c.Y + 70 * u, r.Width - 20 * u, 14 * u), new Color(120, 120, 130, 255));
                Rl.DrawTriangle(c + new Vector2(-70 * u, 72 * u), c + new Vector2(30 * u, 72 * u), c + new Vector2(-20 * u, -10 * u), accent);
                Rl.DrawTriangle(c + new Vector2(-30 * u, 72 * u), c + new Vector2(-10 * u, 72 * u), c + new Vector2(-20 * u, 30 * u), new Color(20, 24, 60, 255));
                break;
            }
            default:
            {
                // A rounded app tile with a star.
                var tile = new Rectangle(c.X - 90 * u, c.Y - 90 * u, 180 * u, 180 * u);
                Rl.DrawRectangleRounded(tile, 0.3f, 10, accent);
                Star(c, 62 * u, 26 * u, Badge);
                break;
            }
        }
    }

    static void Star(Vector2 c, float outer, float inner, Color col)
    {
        // Five points around an inner pentagon; the tips come first, so each triangle runs
        // counter-clockwise on screen as Raylib wants.
        for (int i = 0; i < 5; i++)
        {
            float a = (-90f + 72f * i) * MathUtil.Deg2Rad, b0 = a - 36f * MathUtil.Deg2Rad, b1 = a + 36f * MathUtil.Deg2Rad;
            var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outer;
            var l = c + new Vector2(MathF.Cos(b0), MathF.Sin(b0)) * inner;
            var r = c + new Vector2(MathF.Cos(b1), MathF.Sin(b1)) * inner;
            Rl.DrawTriangle(tip, l, r, col);
            Rl.DrawTriangle(c, r, l, col);
        }
    }

    static void Sparkle(Vector2 c, float r)
    {
        var col = new Color(255, 255, 255, 220);
        Rl.DrawTriangle(c + new Vector2(0, -r), c + new Vector2(-r * 0.25f, 0), c + new Vector2(r * 0.25f, 0), col);
        Rl.DrawTriangle(c + new Vector2(0, r), c + new Vector2(r * 0.25f, 0), c + new Vector2(-r * 0.25f, 0), col);
        Rl.DrawTriangle(c + new Vector2(-r, 0), c + new Vector2(0, r * 0.25f), c + new Vector2(0, -r * 0.25f), col);
        Rl.DrawTriangle(c + new Vector2(r, 0), c + new Vector2(0, -r * 0.25f), c + new Vector2(0, r * 0.25f), col);
    }

    /// <summary>A video player's bar under the card: play mark and the progress of the countdown.</summary>
    void DrawPlayer(AdOverlayModel o, Rectangle card, Color accent, float u)
    {
        var bar = new Rectangle(card.X, card.Y + card.Height + 28 * u, card.Width, 8 * u);
        Rl.DrawRectangleRounded(bar, 1f, 6, new Color(255, 255, 255, 60));
        float done = countdownTotal > 0 ? Math.Clamp(1f - o.CountdownSecondsLeft / countdownTotal, 0f, 1f) : 1f;
        if (done > 0) Rl.DrawRectangleRounded(new Rectangle(bar.X, bar.Y, bar.Width * done, bar.Height), 1f, 6, accent);
        Rl.DrawCircleV(new Vector2(bar.X + bar.Width * done, bar.Y + bar.Height / 2), 9 * u, White);
        // The control shows what a tap would do: pause while it plays, play once it has ended.
        var p = new Vector2(card.X - 44 * u, bar.Y + bar.Height / 2);
        if (done < 1f)
        {
            Rl.DrawRectangleRec(new Rectangle(p.X - 9 * u, p.Y - 11 * u, 6 * u, 22 * u), White);
            Rl.DrawRectangleRec(new Rectangle(p.X + 3 * u, p.Y - 11 * u, 6 * u, 22 * u), White);
        }
        else Rl.DrawTriangle(p + new Vector2(-8 * u, -12 * u), p + new Vector2(-8 * u, 12 * u), p + new Vector2(12 * u, 0), White);
    }
}

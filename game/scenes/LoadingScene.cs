/*
 * Builds the loading screen in one pass: a factory backdrop that does not orbit, then a canvas
 * with a shade, title, fill bar and hint. It ends by creating a Loading component and handing it
 * the bar, so the bar has to be built first.
 */
using System.Numerics;
using FactoryRescue.Game.Menus;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;
using FactoryRescue.Platform.UI;

namespace FactoryRescue.Game.SceneData;

/// <summary>Scene 2: a still of the factory, a hint and the loading bar.</summary>
public static class LoadingScene
{
    public static void Build()
    {
        FactoryBackdrop.Build(orbit: false);
        var canvas = UIFactory.ScreenCanvas("LoadingCanvas");
        // Created with zero size because Stretch then fits it to the canvas; alpha 0.45 leaves the
        // factory visible behind.
        var shade = UIFactory.Image("Shade", canvas.Transform, Look.Centre, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.45f));
        shade.RectTransform.Stretch();
        Look.Title(canvas.Transform, "LOADING", new Vector2(0, 60), 60f);
        var bar = UIFactory.FillBar("Bar", canvas.Transform, Look.Centre, new Vector2(0, -30), new Vector2(640, 26), Look.Accent);
        UIFactory.Text("Hint", canvas.Transform, Look.Centre, new Vector2(0, -90), new Vector2(900, 30),
            "Tip: roll out of the line of fire, then take your shot.", 22f, Look.TextSoft);
        var loading = new SceneObject("Loading").AddComponent<Loading>();
        loading.mStart = bar;
    }
}

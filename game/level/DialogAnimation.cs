/*
 * Slides a dialog to and from the screen edges, picking one of four sides at random each time.
 * Enabling the object starts the entry; exitAnimation starts a tween that ends in hideObject, so
 * the next activation plays the entry again.
 */
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Tween;

namespace FactoryRescue.Game.Level;

/// <summary>Slides its dialog in from a random screen edge whenever it is shown; the exit slides it off and hides it.</summary>
public sealed class DialogAnimation : Component
{
    protected override void OnEnable() => playAnimation();

    /// <summary>
    /// The remainder after dividing by 4 gives a side from 0 to 3: a draw of 4098 gives 2.
    /// </summary>
    static int Direction() => GameRandom.Range(1, 10000) % 4;

    public void playAnimation()
    {
        int r = Direction();
        // An exit leaves the dialog up to two screen sizes away, so it is centred before the entry
        // starts.
        Transform.LocalPosition = Vector3.Zero;
        float w = Screen.Width, h = Screen.Height;
        switch (r)
        {
            case 0: Tweens.MoveFrom(Object, TweenAxis.X, w, 2.0f); break;
            case 1: Tweens.MoveFrom(Object, TweenAxis.X, 0f, 2.0f); break;
            case 2: Tweens.MoveFrom(Object, TweenAxis.Y, 0f, 2.0f); break;
            default: Tweens.MoveFrom(Object, TweenAxis.Y, h, 2.0f); break;
        }
    }

    public void exitAnimation()
    {
        int r = Direction();
        float w = Screen.Width, h = Screen.Height;
        switch (r)
        {
            // hideObject is handed over by name, so it must keep a signature the tween can call.
            case 0: Tweens.MoveTo(Object, TweenAxis.X, -2f * w, 1.25f, nameof(hideObject)); break;
            case 1: Tweens.MoveTo(Object, TweenAxis.X, 2f * w, 1.25f, nameof(hideObject)); break;
            case 2: Tweens.MoveTo(Object, TweenAxis.Y, -2f * h, 1.25f, nameof(hideObject)); break;
            default: Tweens.MoveTo(Object, TweenAxis.Y, 2f * h, 1.25f, nameof(hideObject)); break;
        }
    }

    public void hideObject() => Object.SetActive(false);
}

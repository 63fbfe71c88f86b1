using System.Numerics;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Autoplay;

public sealed partial class AutoplayPlayer
{
    /// <summary>The buttons a parent presses on a panel over the game, in order of preference.</summary>
    private static readonly string[] OverlayAnswers =
        { TestConsentService.ConsentLabel, "Close", "OK", Game.Shell.ParentalGate.CancelLabel };

    /// <summary>
    /// A panel over the game: answer the consent form as a parent would ("Consent"), close a full-screen
    /// ad once its close button shows, and leave the grown-ups' gate unanswered ("Not now"), as a child
    /// who cannot read it would. Nothing while the wanted button is not there yet.
    /// </summary>
    private static Gesture? FindOverlayButton(Engine engine, Random rng)
    {
        var panel = engine.Overlay.Panel;
        if (panel == null) return null;
        var layout = engine.Overlay.Layout(engine.Input.ScreenSize);
        foreach (var label in OverlayAnswers)
        {
            foreach (var (button, rect) in layout.Buttons)
            {
                if (button.Label != label) continue;
                // somewhere in the middle of the button, as a finger lands
                var at = rect.Center + new Vector2(
                    (float)(rng.NextDouble() - 0.5) * rect.W * 0.4f,
                    (float)(rng.NextDouble() - 0.5) * rect.H * 0.4f);
                return Gesture.ScreenTap(button, at, rng, "tap overlay " + label);
            }
        }
        return null;
    }

    /// <summary>A press there would land on a banner, not on the game.</summary>
    private static bool UnderBanner(Engine engine, Camera cam, Vector3 world)
    {
        if (engine.Overlay.Banners.Count == 0) return false;
        var size = engine.Input.ScreenSize;
        return engine.Overlay.BannerAt(cam.WorldToScreen(world, size), size) != null;
    }
}

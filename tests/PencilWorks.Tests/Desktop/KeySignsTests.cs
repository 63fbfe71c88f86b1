/*
 * Checks the screenshot flash's fading against clock times passed in by hand, and the mute sign's
 * placement for several window shapes, without opening a window.
 */
using PencilWorks.Desktop;

namespace PencilWorks.Tests.Desktop;

public class KeySignsTests
{
    [Fact]
    public void The_screenshot_flash_starts_bright_fades_and_is_gone_after_its_time()
    {
        var signs = new KeySigns();
        Assert.Equal(0, signs.FlashAlpha(10));
        signs.Flash(10);
        Assert.Equal(KeySigns.FlashStart, signs.FlashAlpha(10), 3);
        var half = signs.FlashAlpha(10 + KeySigns.FlashSeconds / 2);
        // The margins of 0.2 demand a real fade by half time, neither still near the start nor
        // almost gone.
        Assert.InRange(half, 0.2f, KeySigns.FlashStart - 0.2f);
        Assert.Equal(0, signs.FlashAlpha(10 + KeySigns.FlashSeconds + 0.001));
        Assert.Equal(0, signs.FlashAlpha(9)); // a clock read before the shot
    }

    [Theory]
    [InlineData(1200, 800)]
    [InlineData(800, 1200)]
    [InlineData(320, 200)]
    [InlineData(3840, 2160)]
    public void The_mute_sign_is_small_and_inside_the_top_right_corner(int w, int h)
    {
        var r = KeySigns.MuteRect(w, h);
        Assert.InRange(r.Width, 28, 64);
        Assert.Equal(r.Width, r.Height);
        // In a 320 x 200 window a 28-pixel sign may start between x 160 and 291, leaving at least
        // one pixel at the right.
        Assert.InRange(r.X, w / 2f, w - r.Width - 1);
        Assert.InRange(r.Y, 1, h / 4f);
    }
}

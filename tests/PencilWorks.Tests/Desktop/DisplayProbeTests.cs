using PencilWorks.Desktop;

namespace PencilWorks.Tests.Desktop;

public class DisplayProbeTests
{
    [TheoryNeeding(Needs.Linux)]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":987", "cannot be opened")]
    public void Without_a_usable_display_the_window_is_not_tried(string? display, string reason)
    {
        Assert.False(DisplayProbe.CanOpenWindow(display, out var why));
        Assert.Contains(reason, why);
        Assert.Contains("--headless", why);
    }

    [FactNeeding(Needs.Linux | Needs.Display)]
    public void The_display_the_tests_run_on_is_usable()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.True(DisplayProbe.CanOpenWindow(display, out var why), why);
    }
}

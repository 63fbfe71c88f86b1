/*
 * Checks how WindowStart.Open retries, with scripted answers in place of a window and a list that
 * records each wait instead of sleeping.
 */
using PencilWorks.Desktop;

namespace PencilWorks.Tests.Desktop;

public class WindowStartTests
{
    // each try's answer in turn: whether the window came up ready with its GL context
    [Theory]
    [InlineData(new[] { true }, 1, 0, true)]
    [InlineData(new[] { false, true }, 2, 1, true)]
    [InlineData(new[] { false, false }, 2, 1, false)]
    public void A_window_that_does_not_come_up_is_tried_once_more_after_a_wait_then_given_up(bool[] answers, int tries, int waits, bool opens)
    {
        var tried = 0;
        var waited = new List<TimeSpan>();

        // Each try takes the next answer, so one try too many would run off the array and throw. A
        // null result means the window opened.
        var refused = WindowStart.Open(() => answers[tried++], waited.Add, ":5");

        Assert.Equal(tries, tried);
        Assert.Equal(waits, waited.Count);
        Assert.All(waited, w => Assert.True(w > TimeSpan.Zero && w <= TimeSpan.FromSeconds(2), $"waits {w}"));
        if (opens) Assert.Null(refused);
        else
        {
            Assert.NotNull(refused);
            Assert.Contains("\":5\"", refused);
            Assert.Contains("--headless", refused);
        }
    }
}

/*
 * Checks that the rating button reaches the store page only through the parental gate, a sum asked
 * in words and answered on digit buttons. RateUs puts the gate on the overlay, GateAnswers finds
 * the buttons by label and presses them, and the test platform records the pages opened. Both
 * answer helpers read the sum from the gate on screen, so one must be up when they are called, and
 * they must be called again after a wrong answer, which changes the sum.
 */
using PencilWorks.Game.Ads;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Tests.Ads;

/// <summary>Presses the grown-ups' gate through the overlay, as a finger would.</summary>
internal static class GateAnswers
{
    /// <summary>
    /// Formatted with the invariant culture, because each character is then looked up as a button
    /// label.
    /// </summary>
    public static string Right(Engine engine) =>
        ParentalGate.Showing(engine)!.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Press(Engine engine, string label)
    {
        var size = engine.Input.ScreenSize;
        // Laid out afresh for every press, since each digit changes the panel's text and could
        // move the buttons.
        var layout = engine.Overlay.Layout(size);
        // Single throws if the label is missing or appears twice, so a press cannot land on the
        // wrong button unnoticed.
        var (_, rect) = layout.Buttons.Single(b => b.Button.Label == label);
        Assert.True(engine.Overlay.Press(rect.Center, size), "the press on " + label + " went nowhere");
    }

    public static void Answer(Engine engine, string digits)
    {
        // An answer of 27 becomes a press on "2" and then one on "7".
        foreach (var d in digits) Press(engine, d.ToString());
        engine.Frame(1 / 60f);
    }
}

[Collection("Game")]
public class StoreLinkTests
{
    /// <summary>
    /// Consent is not required here, so no consent question takes up the overlay; the gate does not
    /// go up while another panel is showing.
    /// </summary>
    private static (AdsWorld World, MobAdsNetwork Ads) Started()
    {
        var w = new AdsWorld(ConsentStatus.NotRequired);
        var ads = w.Manager(a => a.PackageName = "org.pencilworks.game");
        w.Frames(1);
        return (w, ads);
    }

    private static string WrongAnswer(Engine engine)
    {
        var right = ParentalGate.Showing(engine)!.Answer;
        // Stays within 13 to 38, the range of right answers, so the wrong one also has two digits:
        // 27 gives 28, and 38 wraps round to 13.
        return (right == 38 ? 13 : right + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData("passed", 1, ParentalGate.PassedLine)]
    [InlineData("dismissed", 0, ParentalGate.DismissedLine)]
    [InlineData("wrong, then dismissed", 0, ParentalGate.DismissedLine)]
    [InlineData("wrong twice, then passed", 1, ParentalGate.PassedLine)]
    public void The_gate_opens_the_store_page_only_for_the_right_answer(string how, int opened, string line)
    {
        var (w, ads) = Started();
        using var _ = w;
        ads.RateUs();
        var gate = ParentalGate.Showing(w.Engine);
        Assert.NotNull(gate);
        Assert.Same(gate.Panel, w.Engine.Overlay.Panel);
        Assert.True(w.Engine.Overlay.BlocksInput);
        // The longer prefix is tested first because "wrong twice" also starts with "wrong"; the
        // three outcomes are 2, 1 and 0 wrong tries.
        var wrong = how.StartsWith("wrong twice", StringComparison.Ordinal) ? 2 : how.StartsWith("wrong", StringComparison.Ordinal) ? 1 : 0;
        for (var i = 0; i < wrong; i++)
        {
            // a wrong answer opens nothing and leaves the same gate up, asking another sum
            var asked = (gate.First, gate.Second);
            GateAnswers.Answer(w.Engine, WrongAnswer(w.Engine));
            Assert.Same(gate, ParentalGate.Showing(w.Engine));
            Assert.Same(gate.Panel, w.Engine.Overlay.Panel);
            Assert.Empty(w.Platform.Opened);
            // Compares the pair, so it is enough that one of the two numbers has changed.
            Assert.NotEqual(asked, (gate.First, gate.Second));
            Assert.Equal("", gate.Entered);
            // The two question marks stand for digits not yet entered, so the failed entry has
            // been wiped.
            Assert.Equal(ParentalGate.NotQuite + " " + gate.Question + "\nAnswer: ??", gate.Panel.Body);
        }
        // One line per complete wrong answer; the first digit of a try is not judged.
        Assert.Equal(wrong, w.Logs.Count(l => l == ParentalGate.FailedLine));
        // The right answer is read only now, since each wrong try has replaced the sum.
        if (how.EndsWith("passed", StringComparison.Ordinal)) GateAnswers.Answer(w.Engine, GateAnswers.Right(w.Engine));
        else GateAnswers.Press(w.Engine, ParentalGate.CancelLabel);
        w.Frames(2);
        Assert.Equal(opened, w.Platform.Opened.Count);
        Assert.Null(w.Engine.Overlay.Panel);
        Assert.Null(ParentalGate.Showing(w.Engine));
        Assert.Single(w.Logs, l => l == line);
        // every try starts again from the button
        ads.RateUs();
        Assert.NotNull(ParentalGate.Showing(w.Engine));
    }

    [Fact]
    public void One_digit_opens_nothing_and_a_lone_lucky_tap_cannot_pass()
    {
        var (w, ads) = Started();
        using var _ = w;
        ads.RateUs();
        var gate = ParentalGate.Showing(w.Engine)!;
        Assert.InRange(gate.Answer, 13, 38); // always two digits
        var first = GateAnswers.Right(w.Engine)[..1];
        GateAnswers.Press(w.Engine, first);
        // Frames are run before looking, so an opening put off to the next frame would be caught
        // too.
        w.Frames(2);
        Assert.Empty(w.Platform.Opened);
        Assert.Same(gate, ParentalGate.Showing(w.Engine));
        // With 27 as the answer the text ends in "2?": one digit entered, one still open.
        Assert.EndsWith("Answer: " + first + "?", gate.Panel.Body);
        Assert.Contains(ParentalGate.Words(gate.First), gate.Question);
    }

    [Fact]
    public void The_gate_waits_while_another_panel_is_up()
    {
        var (w, _) = Started();
        using var __ = w;
        var other = new Platform.Graphics.OverlayPanel("x", "y", Array.Empty<Platform.Graphics.OverlayButton>());
        w.Engine.Overlay.Show(other);
        var passed = false;
        // False tells the caller that its gate did not go up, and the callback has not been run.
        Assert.False(ParentalGate.Ask(w.Engine, () => passed = true));
        Assert.Same(other, w.Engine.Overlay.Panel);
        Assert.False(passed);
    }

    [Fact]
    public void A_computer_that_cannot_open_store_links_gets_a_thank_you_and_one_information_line()
    {
        var (w, ads) = Started();
        using var _ = w;
        // Set before the gate is passed, because the attempt to open the page follows the right
        // answer.
        w.Platform.NothingOpens = true;
        ads.RateUs();
        GateAnswers.Answer(w.Engine, GateAnswers.Right(w.Engine));
        w.Frames(2);
        var panel = w.Engine.Overlay.Panel;
        Assert.NotNull(panel);
        Assert.Equal(MobAdsNetwork.ThanksTitle, panel.Title);
        // Assert.Single returns the matching line, which is examined further below; a second such
        // line would fail here.
        var info = Assert.Single(w.Logs, l => l.StartsWith("The store page could not be opened: ", StringComparison.Ordinal));
        // Being unable to open a store is treated as information, so it must not be logged as an
        // error.
        Assert.DoesNotContain(w.Logs, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Contains("nothing on this machine opens", info);
        GateAnswers.Press(w.Engine, "OK");
        Assert.Null(w.Engine.Overlay.Panel);
    }

    /// <summary>
    /// The rows cover the distinct forms: a single word, irregular teens, a round ten without a
    /// hyphen, and tens joined to units by one.
    /// </summary>
    [Theory]
    [InlineData(7, "seven")]
    [InlineData(11, "eleven")]
    [InlineData(19, "nineteen")]
    [InlineData(20, "twenty")]
    [InlineData(23, "twenty-three")]
    [InlineData(29, "twenty-nine")]
    public void Numbers_are_asked_in_words(int n, string words) => Assert.Equal(words, ParentalGate.Words(n));
}

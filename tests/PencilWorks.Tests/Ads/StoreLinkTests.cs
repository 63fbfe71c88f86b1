/*
 * Checks that RateUs leads to the store page only through the parental gate, a panel whose
 * question is answered by tapping digits. GateAnswers looks up buttons in the overlay's layout and
 * presses their centres, so it needs the gate to be showing. StoreLinkTests starts a world with a
 * package name, ends the gate in different ways, and then looks at the opened links, the log and
 * the panel that is left.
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
    /// The gate must be showing, or this throws. The invariant culture keeps the text in the plain
    /// digits that the button labels use.
    /// </summary>
    public static string Right(Engine engine) =>
        ParentalGate.Showing(engine)!.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The layout and the press use the same screen size, so the centre of the rectangle falls on
    /// the button. A label that is missing or appears twice throws in Single.
    /// </summary>
    public static void Press(Engine engine, string label)
    {
        var size = engine.Input.ScreenSize;
        var layout = engine.Overlay.Layout(size);
        var (_, rect) = layout.Buttons.Single(b => b.Button.Label == label);
        Assert.True(engine.Overlay.Press(rect.Center, size), "the press on " + label + " went nowhere");
    }

    /// <summary>
    /// Presses one button per character, "27" as "2" and then "7", and runs a frame so that the
    /// engine can act on the finished answer.
    /// </summary>
    public static void Answer(Engine engine, string digits)
    {
        foreach (var d in digits) Press(engine, d.ToString());
        engine.Frame(1 / 60f);
    }
}

[Collection("Game")]
public class StoreLinkTests
{
    /// <summary>
    /// A status of NotRequired brings up no consent form, which leaves the overlay free for the
    /// gate. The caller owns the returned world and has to dispose it.
    /// </summary>
    private static (AdsWorld World, MobAdsNetwork Ads) Started()
    {
        var w = new AdsWorld(ConsentStatus.NotRequired);
        var ads = w.Manager(a => a.PackageName = "org.pencilworks.game");
        w.Frames(1);
        return (w, ads);
    }

    /// <summary>
    /// Stays within the range of possible answers, so the wrong answer also has two digits: 27
    /// gives 28, and 38, the highest, goes round to 13.
    /// </summary>
    private static string WrongAnswer(Engine engine)
    {
        var right = ParentalGate.Showing(engine)!.Answer;
        return (right == 38 ? 13 : right + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Each way of ending the gate must close the panel, clear the showing gate and write its own
    /// log line exactly once; only the right answer adds an opened link.
    /// </summary>
    [Theory]
    [InlineData("passed", 1, ParentalGate.PassedLine)]
    [InlineData("failed", 0, ParentalGate.FailedLine)]
    [InlineData("dismissed", 0, ParentalGate.DismissedLine)]
    public void The_gate_opens_the_store_page_only_for_the_right_answer(string how, int opened, string line)
    {
        var (w, ads) = Started();
        using var _ = w;
        ads.RateUs();
        var gate = ParentalGate.Showing(w.Engine);
        Assert.NotNull(gate);
        Assert.Same(gate.Panel, w.Engine.Overlay.Panel);
        Assert.True(w.Engine.Overlay.BlocksInput);
        switch (how)
        {
            case "passed": GateAnswers.Answer(w.Engine, GateAnswers.Right(w.Engine)); break;
            case "failed": GateAnswers.Answer(w.Engine, WrongAnswer(w.Engine)); break;
            default: GateAnswers.Press(w.Engine, ParentalGate.CancelLabel); break;
        }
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
        // Only the first digit of the right answer, "2" for 27, so even a correct tap leaves the
        // gate unfinished.
        var first = GateAnswers.Right(w.Engine)[..1];
        GateAnswers.Press(w.Engine, first);
        w.Frames(2);
        Assert.Empty(w.Platform.Opened);
        Assert.Same(gate, ParentalGate.Showing(w.Engine));
        // The question mark holds the place of the digit still to come, as in "Answer: 2?".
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
        // Ask reports false instead of replacing the panel, and the callback does not run.
        Assert.False(ParentalGate.Ask(w.Engine, () => passed = true));
        Assert.Same(other, w.Engine.Overlay.Panel);
        Assert.False(passed);
    }

    [Fact]
    public void A_computer_that_cannot_open_store_links_gets_a_thank_you_and_one_information_line()
    {
        var (w, ads) = Started();
        using var _ = w;
        w.Platform.NothingOpens = true;
        ads.RateUs();
        GateAnswers.Answer(w.Engine, GateAnswers.Right(w.Engine));
        w.Frames(2);
        var panel = w.Engine.Overlay.Panel;
        Assert.NotNull(panel);
        Assert.Equal(MobAdsNetwork.ThanksTitle, panel.Title);
        // Single returns the one matching line, so its reason can be checked below.
        var info = Assert.Single(w.Logs, l => l.StartsWith("The store page could not be opened: ", StringComparison.Ordinal));
        // A machine that cannot open links is an expected case and must not be logged as an error.
        Assert.DoesNotContain(w.Logs, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Contains("nothing on this machine opens", info);
        GateAnswers.Press(w.Engine, "OK");
        Assert.Null(w.Engine.Overlay.Panel);
    }

    /// <summary>
    /// The cases cover each form: a single word below twenty, twenty with no tail, and a hyphen
    /// above it, as 23 becomes "twenty" and "three" joined.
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

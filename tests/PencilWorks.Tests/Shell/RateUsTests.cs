/*
 * Presses Yes on a rate-us box once and then answers the parental gate in one of two ways, passed
 * or dismissed. The rating, the enabled Next button and the hidden box are checked straight after
 * the press, before another frame runs, while the opened links are counted only after the gate has
 * its answer.
 */
using PencilWorks.Game.Framework;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Input;
using PencilWorks.Platform.Scenes;
using PencilWorks.Tests.Ads;

namespace PencilWorks.Tests.Shell;

/// <summary>The rate-us box's Yes in front of the grown-ups' gate: what it stores does not wait for the gate.</summary>
[Collection("Game")]
public class RateUsTests
{
    [Theory]
    [InlineData("passed", 1)]
    [InlineData("dismissed", 0)]
    public void Yes_stores_rated_and_lets_Next_work_whatever_the_gate_answers_and_only_a_pass_opens_the_store(string gate, int opened)
    {
        using var w = new AdsWorld(ConsentStatus.NotRequired);
        w.Manager(a => a.PackageName = "org.pencilworks.game");
        var next = new Node("NextBtn");
        next.Add(new HitArea());
        var button = next.Add<SceneButton>();
        // Starts disabled, so the later Enabled check can only hold because Yes switched it on.
        button.Enabled = false;
        w.Engine.Spawn(next);
        var boxNode = new Node("RateUsBox");
        var box = new RateUs { nextBtn = next };
        boxNode.Add(box);
        w.Engine.Spawn(boxNode);
        box.rateUsBox = boxNode;
        w.Frames(2);

        box.BtnYes();
        Assert.Equal(1, w.Engine.Store!.Get(RateUs.RatedKey));            // stored before the gate is even up
        Assert.True(button.Enabled);
        Assert.False(boxNode.ActiveSelf);
        Assert.NotNull(ParentalGate.Showing(w.Engine));
        Assert.Empty(w.Platform.Opened);
        if (gate == "passed") GateAnswers.Answer(w.Engine, GateAnswers.Right(w.Engine));
        else GateAnswers.Press(w.Engine, ParentalGate.CancelLabel);
        w.Frames(2);
        Assert.Equal(opened, w.Platform.Opened.Count);
        if (opened == 1) Assert.Equal("market://details?id=org.pencilworks.game", w.Platform.Opened[0]);
        // Read a second time after the gate has closed: dismissing it must not take the stored
        // rating back.
        Assert.Equal(1, w.Engine.Store.Get(RateUs.RatedKey));
        Assert.Null(w.Engine.Overlay.Panel);
    }
}

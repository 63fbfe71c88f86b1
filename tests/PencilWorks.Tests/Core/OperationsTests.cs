/*
 * Calls behaviour methods by name through Operations.Call and checks who is reached, what argument
 * arrives and what the call costs. Each test spawns one node in its own engine and reads the
 * counters its behaviours keep.
 */
using System.Collections;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Scenes;
using PencilWorks.Platform.Timing;

namespace PencilWorks.Tests.Core;

public class OperationsTests
{
    private sealed class Other : Behaviour
    {
        public int Pings;
        /// <summary>
        /// -1 marks a method that was not called, which the passed number 3 cannot be mistaken for.
        /// </summary>
        public int Last = -1;
        public int SequenceSteps;
        public void Ping() => Pings++;
        public void OnlyNumber(int n) => Last = n;
        public IEnumerator Run() { SequenceSteps++; yield return null; SequenceSteps++; }
    }

    [Fact]
    public void Calls_every_behaviour_of_the_node_that_has_the_operation()
    {
        var e = new Engine();
        var n = new Node("n");
        var p = (Probe)n.Add(new Probe());
        var o = (Other)n.Add(new Other());
        e.Spawn(n);
        // The result is the number of behaviours reached: Probe and Other both have Ping, so 2,
        // and a name neither has gives 0.
        Assert.Equal(2, Operations.Call(n, "Ping"));
        Assert.Equal(1, p.Count("Ping"));
        Assert.Equal(1, o.Pings);
        Assert.Equal(0, Operations.Call(n, "Nothing"));
        Assert.Equal(0, Operations.Call(n, ""));
    }

    [Theory]
    [InlineData(null, -1)]   // without a number an operation that needs one is not called
    [InlineData(3, 3)]
    public void A_number_reaches_operations_that_take_one(int? arg, int expected)
    {
        var e = new Engine();
        var n = new Node("n");
        var o = (Other)n.Add(new Other());
        e.Spawn(n);
        Operations.Call(n, "OnlyNumber", arg);
        Assert.Equal(expected, o.Last);
    }

    [Fact]
    public void A_timed_sequence_called_by_name_starts_at_once()
    {
        var e = new Engine();
        var n = new Node("n");
        var o = (Other)n.Add(new Other());
        e.Spawn(n);
        Operations.Call(n, "Run");
        // The call itself runs the sequence to its first yield, giving 1; the next frame resumes
        // it, giving 2.
        Assert.Equal(1, o.SequenceSteps);
        e.Frame(1 / 60f);
        Assert.Equal(2, o.SequenceSteps);
    }

    [Fact]
    public void Calling_by_name_does_not_allocate_once_resolved()
    {
        var e = new Engine();
        var n = new Node("n");
        n.Add(new Other());
        e.Spawn(n);
        // warm up past the JIT's tiering, which allocates on the calling thread
        for (var i = 0; i < 20000; i++) Operations.Call(n, "Ping");
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20000; i++) Operations.Call(n, "Ping");
        var perCall = (GC.GetAllocatedBytesForCurrentThread() - before) / 20000.0;
        // Half a byte per call allows under 10,000 bytes over the 20,000 calls: a stray allocation
        // passes, one object per call does not.
        Assert.True(perCall < 0.5, $"{perCall} bytes per call");
    }
}

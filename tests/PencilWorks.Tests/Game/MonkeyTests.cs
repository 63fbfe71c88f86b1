/*
 * Feeds the game long runs of seeded random input and checks that no unexpected error is logged
 * and that the run ends in an accepted way. Script turns a seed into a text file of timed input
 * lines inside the test's own temporary folder; the theory passes that file to GameRun.Start and
 * then reads the recorded events. The folder has to exist before Script writes to it, which the
 * constructor ensures, and Dispose removes it with its contents.
 */
using System.Globalization;

namespace PencilWorks.Tests.Game;

/// <summary>
/// A toddler at the screen: random taps, drags, back presses and pauses all over the picture. Whatever
/// happens, no handler may fail and the game must keep going.
/// </summary>
[Collection("Game")]
public sealed class MonkeyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory case, so rows that share a seed, such as scenes
    /// 4, 5 and 7 with seed 7, still write to separate folders.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pw-monkey-" + Guid.NewGuid().ToString("N"));

    public MonkeyTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    private string Script(int seed, int frames)
    {
        // This one generator supplies all the randomness, so adding or moving a call below changes
        // every later gesture of a given seed.
        var rng = new Random(seed);
        var lines = new List<string>();
        float X() => (float)(rng.NextDouble() * 15 - 7.5);
        float Y() => (float)(rng.NextDouble() * 10 - 5);
        string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
        for (var f = 5; f < frames;)
        {
            switch (rng.Next(10))
            {
                case < 5: // a tap
                {
                    var (x, y) = (X(), Y());
                    lines.Add($"{f} down {F(x)} {F(y)}");
                    lines.Add($"{f + 2 + rng.Next(6)} up {F(x)} {F(y)}");
                    // The finger lifts 2 to 7 frames after the press and the next gesture starts
                    // 10 to 29 frames after it, so two gestures do not overlap.
                    f += 10 + rng.Next(20);
                    break;
                }
                case < 8: // a drag
                {
                    var (x, y) = (X(), Y());
                    lines.Add($"{f} down {F(x)} {F(y)}");
                    var steps = 5 + rng.Next(40);
                    for (var i = 1; i <= steps; i++)
                    {
                        x = Math.Clamp(x + (float)(rng.NextDouble() - 0.5), -7.4f, 7.4f);
                        y = Math.Clamp(y + (float)(rng.NextDouble() - 0.5), -4.9f, 4.9f);
                        lines.Add($"{f + i} move {F(x)} {F(y)}");
                    }
                    lines.Add($"{f + steps + 1} up {F(x)} {F(y)}");
                    // With 5 steps from frame 100 the moves fall on 101 to 105, the lift on 106
                    // and the next gesture on 110.
                    f += steps + 5;
                    break;
                }
                case 8: // two fingers at once
                    lines.Add($"{f} tdown 1 {F(X())} {F(Y())}");
                    lines.Add($"{f} tdown 2 {F(X())} {F(Y())}");
                    // The lift points are drawn afresh, so each finger comes up somewhere other
                    // than where it went down, with no move line between.
                    lines.Add($"{f + 6} tup 1 {F(X())} {F(Y())}");
                    lines.Add($"{f + 9} tup 2 {F(X())} {F(Y())}");
                    f += 15;
                    break;
                default: // the back key, or the app going away and coming back
                    if (rng.Next(2) == 0) lines.Add($"{f} back");
                    else { lines.Add($"{f} pause"); lines.Add($"{f + 30} resume"); }
                    f += 40;
                    break;
            }
        }
        var path = Path.Combine(_dir, $"monkey-{seed}.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    [Theory]
    [InlineData("0", 1)]
    [InlineData("1", 2)]
    [InlineData("2", 3)]
    [InlineData("2", 4)]
    [InlineData("3", 6)]
    [InlineData("4", 7)]
    [InlineData("7", 7)]
    [InlineData("6", 9)]
    [InlineData("11", 11)]
    [InlineData("12", 12)]
    [InlineData("8", 8)]
    [InlineData("5", 7)]
    [InlineData("9", 9)]
    [InlineData("10", 10)]
    [InlineData("13", 13)]
    [InlineData("14", 14)]
    [InlineData("15", 15)]
    [InlineData("16", 16)]
    [InlineData("17", 17)]
    [InlineData("18", 18)]
    [InlineData("20", 20)]
    [InlineData("19", 19)]
    [InlineData("21", 21)]
    [InlineData("23", 23)]
    [InlineData("demo", 5)]
    public void Random_fingers_never_break_the_game(string scene, int seed)
    {
        const int frames = 3000;
        var run = GameRun.Start(new[] { "--scene", scene, "--input", Script(seed, frames), "--max-frames", frames.ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--prefs", Path.Combine(_dir, $"prefs-{seed}.txt"), "--ad-latency", "0.2" });
        // Two kinds of error message are tolerated; any other error-level entry fails the case and
        // is printed in full.
        var errors = run.Of("log").Where(e => GameRun.Str(e, "level") == "error").Select(e => GameRun.Str(e, "msg"))
            .Where(m => !m.StartsWith("Failed to gather consent", StringComparison.Ordinal) && !m.EndsWith("is not built yet", StringComparison.Ordinal))
            .ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        var end = GameRun.Str(run.Events[^1], "reason");
        Assert.Contains(end, new[] { "max-frames", "quit", "error" });
        // Ending in an error is accepted only when the log holds a "is not built yet" message.
        if (end == "error") Assert.Contains(run.Of("log"), e => GameRun.Str(e, "msg").EndsWith("is not built yet", StringComparison.Ordinal));
    }
}

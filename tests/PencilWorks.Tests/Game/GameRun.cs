using System.Text.Json;
using PencilWorks.Autoplay;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Tests.Game;

/// <summary>A whole headless run of the shipped game with its command line, and the trace it wrote.</summary>
internal sealed class GameRun
{
    public int ExitCode { get; private init; }
    public List<JsonElement> Events { get; } = new();
    public AutoplayPlayer? Player { get; private init; }
    public MonkeyPlayer? Monkey { get; private init; }
    public Engine Engine { get; private init; } = null!;

    /// <summary>
    /// Runs like the command line; <paramref name="prepare"/> may change the game's state first, and
    /// <paramref name="engineReady"/> sees the engine before the first scene is built.
    /// </summary>
    public static GameRun Start(string[] args, Action? prepare = null, Action<Engine>? engineReady = null)
    {
        var options = RunOptions.Parse(args.Concat(new[] { "--headless" }).ToArray());
        GameStatics.Reset();
        prepare?.Invoke();
        var engine = PencilWorks.GameSetup.CreateEngine(options);
        engine.Log.Output = null;
        var events = new List<JsonElement>();
        engine.Trace.Listener = line => events.Add(JsonDocument.Parse(line).RootElement.Clone());
        engineReady?.Invoke(engine);
        var player = RunPlayers.For(options);
        var code = HeadlessHost.Run(engine, options, player);
        var run = new GameRun { ExitCode = code, Player = RunPlayers.Autoplay(player), Monkey = player as MonkeyPlayer, Engine = engine };
        run.Events.AddRange(events);
        return run;
    }

    public IEnumerable<JsonElement> Of(string ev) => Events.Where(e => e.GetProperty("ev").GetString() == ev);

    public static string Str(JsonElement e, string key) => e.GetProperty(key).ValueKind == JsonValueKind.Null ? "" : e.GetProperty(key).ToString();

    public string Describe() => string.Join("\n", Events.Select(e => e.ToString()).Where(s => !s.Contains("\"watch\"")).TakeLast(40));
}

using PencilWorks.Platform.Hosting;

namespace PencilWorks.Autoplay;

/// <summary>The player a command line asks for: none, the autoplay player, the monkey, or the monkey and then autoplay.</summary>
public static class RunPlayers
{
    public static IFramePlayer? For(RunOptions options)
    {
        var autoplay = options.Autoplay ? new AutoplayPlayer(options.Seed, options.AutoplayPlayground ? MenuChoice.Playground : MenuChoice.Play)
        {
            Corner = options.AutoplayCorner,
        } : null;
        if (options.MonkeySeconds is not { } seconds) return autoplay;
        var frames = (long)Math.Round(seconds / (options.FixedDt ?? HeadlessHost.DefaultFrameTime));
        return new MonkeyPlayer(options.Seed, frames, autoplay);
    }

    /// <summary>The autoplay player in a player made by <see cref="For"/>, if there is one.</summary>
    public static AutoplayPlayer? Autoplay(IFramePlayer? player) => player switch
    {
        AutoplayPlayer a => a,
        MonkeyPlayer m => m.Then as AutoplayPlayer,
        _ => null,
    };
}

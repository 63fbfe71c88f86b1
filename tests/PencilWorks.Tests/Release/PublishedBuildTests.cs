using System.Diagnostics;
using System.Runtime.Versioning;
using System.Text.Json;

namespace PencilWorks.Tests.Release;

/// <summary>
/// The release as a family gets it: unpacked outside the repository into a folder its user cannot
/// write to, started from anywhere, it finds its own content and plays.
/// </summary>
[Collection("Release")]
[SupportedOSPlatform("linux")]
public sealed class PublishedBuildTests : IClassFixture<PublishedBuild>
{
    private readonly PublishedBuild _build;

    public PublishedBuildTests(PublishedBuild build) => _build = build;

    [PublishFact]
    public void A_headless_autoplay_run_from_the_read_only_release_plays_tree_loading_to_the_loading_screen()
    {
        var home = PublishedBuild.Home();
        try
        {
            var trace = Path.Combine(home, "t.jsonl");
            var before = Listing(_build.Dir);
            var (code, _, err) = PublishedBuild.Run(_build.Program, home, null, PublishedBuild.AsNobody,
                "--headless", "--autoplay", "--scene", "3", "--until-scene", "22", "--trace", trace);
            Assert.True(code == 0, "exit " + code + ": " + err);
            var last = JsonDocument.Parse(File.ReadLines(trace).Last()).RootElement;
            Assert.Equal("end", last.GetProperty("ev").GetString());
            Assert.Equal("until-scene", last.GetProperty("reason").GetString());
            // nothing was written into the release, and the run's log is in the user's state folder
            Assert.Equal(before, Listing(_build.Dir));
            Assert.Contains("--until-scene 22", File.ReadAllText(Path.Combine(home, ".local", "state", "PencilWorks", "PencilWorks.log")));
        }
        finally { Directory.Delete(home, true); }
    }

    private static List<string> Listing(string dir) =>
        Directory.EnumerateFileSystemEntries(dir, "*", SearchOption.AllDirectories)
            .Select(f => f + " " + File.GetLastWriteTimeUtc(f).Ticks).Order(StringComparer.Ordinal).ToList();

    // a build for a system keeps to bin/obj/Release/net10.0/RID: the developer's build beside it is
    // neither overwritten by it nor taken into it
    [PublishFact]
    public void The_publish_builds_in_folders_of_its_own()
    {
        _ = _build.Dir;
        Assert.True(File.Exists(Path.Combine(PublishedBuild.DeveloperRelease, _build.Runtime, "PencilWorks.dll")), "no build of its own for " + _build.Runtime);
        Assert.Equal(_build.DeveloperBuild.Before, _build.DeveloperBuild.After);
    }

    [PublishFact]
    public void The_release_answers_help_and_version_with_exit_0()
    {
        var home = PublishedBuild.Home();
        try
        {
            var (code, help, _) = PublishedBuild.Run(_build.Program, home, null, PublishedBuild.AsNobody, "--help");
            Assert.Equal(0, code);
            Assert.Contains("--version", help);
            (code, var version, _) = PublishedBuild.Run(_build.Program, home, null, PublishedBuild.AsNobody, "--version");
            Assert.Equal(0, code);
            Assert.Equal("PencilWorks " + PencilWorks.LogFile.Version, version.Trim());
        }
        finally { Directory.Delete(home, true); }
    }

    [PublishFact(Needs.Xvfb)]
    public void The_read_only_release_draws_the_menu_as_the_developers_build_does()
    {
        using var server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", "-displayfd 1 -screen 0 1600x1000x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        var home = PublishedBuild.Home();
        var devHome = PublishedBuild.Home();
        try
        {
            var display = ":" + server.StandardOutput.ReadLine()!.Trim();
            string[] shot = ["--scene", "1", "--screenshot", "menu.png", "--at-frame", "150"];
            var released = PublishedBuild.Run(_build.Program, home, display, PublishedBuild.AsNobody,
                [.. shot.Select(a => a == "menu.png" ? Path.Combine(home, a) : a)]);
            Assert.True(released.Code == 0, "the release: exit " + released.Code + ": " + released.Err);
            var dev = PublishedBuild.Run("/usr/bin/dotnet", devHome, display, false,
                ["exec", typeof(PencilWorks.Program).Assembly.Location, .. shot.Select(a => a == "menu.png" ? Path.Combine(devHome, a) : a)]);
            Assert.True(dev.Code == 0, "the developer's build: exit " + dev.Code + ": " + dev.Err);

            var (differ, total) = Screenshots.Differing(Path.Combine(home, "menu.png"), Path.Combine(devHome, "menu.png"));
            Assert.True(differ <= total / 1000, $"{differ} of {total} pixels differ");
        }
        finally
        {
            if (!server.HasExited) server.Kill();
            Directory.Delete(home, true);
            Directory.Delete(devHome, true);
        }
    }
}

/// <summary>Two screenshots compared pixel by pixel.</summary>
public static class Screenshots
{
    /// <summary>How many pixels differ visibly (more than 24 in their summed channels), of how many; a size apart is all of them.</summary>
    public static (int Differ, int Total) Differing(string first, string second)
    {
        using var a = SkiaSharp.SKBitmap.Decode(first);
        using var b = SkiaSharp.SKBitmap.Decode(second);
        var total = a.Width * a.Height;
        if ((a.Width, a.Height) != (b.Width, b.Height)) return (total, total);
        var differ = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
                if (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) > 24) differ++;
            }
        }
        return (differ, total);
    }
}

/// <summary>The release tests run beside the others, one at a time among themselves (they publish and start whole programs).</summary>
[CollectionDefinition("Release")]
public sealed class ReleaseCollection { }

using PencilWorks.Platform.Scenes.Loading;
using SharpFuzz;

namespace PencilWorks.Fuzz;

/// <summary>
/// "PencilWorks.Fuzz TARGET" runs one target under afl-fuzz (the input on standard input, a fork
/// server of SharpFuzz's that survives a stack overflow or a hang); "PencilWorks.Fuzz TARGET FILE..."
/// feeds it each file once and says what became of it (exit 1 when one failed), to look at a finding.
/// "PencilWorks.Fuzz --seeds DIR" writes the seeds of the stored files (see <see cref="Seeds"/>).
/// The shipped content is found as the game finds it, or named by PENCILWORKS_FUZZ_CONTENT.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--seeds", var root])
        {
            Seeds.Write(root);
            return 0;
        }
        if (args.Length == 0 || !ReaderTargets.Names.Contains(args[0]))
        {
            Console.Error.WriteLine($"usage: PencilWorks.Fuzz {string.Join('|', ReaderTargets.Names)} [FILE...] | --seeds DIR");
            return 2;
        }
        var target = args[0];
        var content = Environment.GetEnvironmentVariable("PENCILWORKS_FUZZ_CONTENT") is { Length: > 0 } c ? c : ContentPaths.Find();
        var work = Path.Combine(Path.GetTempPath(), $"pencilworks-fuzz-{target}-{Environment.ProcessId}");
        try
        {
            if (args.Length > 1) return Replay(new ReaderTargets(work, content), target, args[1..]);
            // instrumented code may run only once the fuzzer's fork server is up: the targets are made in it
            ReaderTargets? targets = null;
            Fuzzer.OutOfProcess.Run(stream =>
            {
                using var bytes = new MemoryStream();
                stream.CopyTo(bytes);
                targets ??= new ReaderTargets(work, content);
                targets.Run(target, bytes.ToArray());
            });
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    private static int Replay(ReaderTargets targets, string target, string[] files)
    {
        var failed = 0;
        foreach (var file in files)
        {
            try
            {
                targets.Run(target, File.ReadAllBytes(file));
                Console.WriteLine($"{file}: refused or read cleanly{(targets.Told.Count > 0 ? ": " + targets.Told[0] : "")}");
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                failed++;
                Console.WriteLine($"{file}: FAULT {e}");
            }
        }
        return failed == 0 ? 0 : 1;
    }
}

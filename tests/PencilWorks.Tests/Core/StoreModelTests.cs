using CsCheck;
using PencilWorks.Platform.Storage;

namespace PencilWorks.Tests.Core;

/// <summary>
/// The store against a plain model under random sequences of sets, deletes, reads, restarts (a new
/// store on the same file), writes that fail (a full disk) and processes stopped in the middle of a
/// write (the temporary file cut at a random byte and left behind, or stopped just after the rename).
/// What a set or delete that returned made of the file is never lost or changed by what follows; a
/// write that failed is reported and kept in memory for the run; the file always reads whole.
/// </summary>
public sealed class StoreModelTests : IDisposable
{
    // in memory where the machine has such a folder: thousands of flushed writes would otherwise take minutes
    private readonly string _root = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "pw-store-model-" + Guid.NewGuid().ToString("N"));

    public StoreModelTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        SmallFile.BeforeRename = null;
        SmallFile.AfterRename = null;
        Directory.Delete(_root, true);
    }

    // a few keys, so that sequences come back to the same ones: plain, dotted, past ASCII, the longest
    private static readonly string[] Keys = { "rated", "stage.02.done", "papier-mâché", new string('k', 200), "end" };

    internal enum Kind { Set, Delete, Read, Restart, FailNextWrite, StopBeforeRename, StopAfterRename }

    internal readonly record struct Op(Kind Kind, int Key, int Value, int Cut, bool Old)
    {
        public override string ToString() => Kind switch
        {
            Kind.Set => $"set {Keys[Key].Length switch { > 20 => "long", _ => Keys[Key] }}={Value}",
            Kind.Delete => $"delete {Keys[Key][..Math.Min(20, Keys[Key].Length)]}",
            Kind.StopBeforeRename => $"stop-before-rename(cut {Cut}{(Old ? ", old" : "")})",
            _ => Kind.ToString(),
        };
    }

    private static readonly Gen<Op> AnOp =
        Gen.Select(
            Gen.Frequency((6, Gen.Const(Kind.Set)), (2, Gen.Const(Kind.Delete)), (3, Gen.Const(Kind.Read)), (3, Gen.Const(Kind.Restart)),
                (2, Gen.Const(Kind.FailNextWrite)), (2, Gen.Const(Kind.StopBeforeRename)), (1, Gen.Const(Kind.StopAfterRename))),
            Gen.Int[0, Keys.Length - 1],
            Gen.OneOf(Gen.Int[-3, 3], Gen.Int, Gen.OneOf(Gen.Const(int.MinValue), Gen.Const(int.MaxValue))),
            Gen.Int[0, 10_000],
            Gen.Bool)
        .Select(t => new Op(t.Item1, t.Item2, t.Item3, t.Item4, t.Item5));

    private sealed class Stopped : Exception
    {
        public Stopped() : base("the process was stopped") { }
    }

    [Fact]
    public void The_store_keeps_what_it_acknowledged_through_failures_stops_and_restarts() =>
        AnOp.Array[1, 30].Sample(Run, iter: 2500, threads: 1, print: ops => string.Join(", ", ops));

    private void Run(Op[] ops)
    {
        var dir = Path.Combine(_root, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "prefs.txt");
        var errors = new List<string>();
        var disk = new Dictionary<string, int>(StringComparer.Ordinal);   // what the file holds
        var memory = new Dictionary<string, int>(StringComparer.Ordinal); // what this run's store reads
        Kind? fault = null;
        var cut = 0;
        var old = false;
        SmallFile.BeforeRename = tmp =>
        {
            switch (fault)
            {
                case Kind.FailNextWrite:
                    fault = null;
                    throw new IOException("No space left on device (injected)");
                case Kind.StopBeforeRename:
                {
                    fault = null;
                    // what the stopped process leaves: its temporary file, cut wherever the stop came
                    var bytes = File.ReadAllBytes(tmp);
                    var left = path + ".99999." + Random.Shared.Next().ToString("x8", System.Globalization.CultureInfo.InvariantCulture) + ".tmp";
                    File.WriteAllBytes(left, bytes.AsSpan(0, cut % (bytes.Length + 1)).ToArray());
                    if (old) File.SetLastWriteTimeUtc(left, DateTime.UtcNow.AddHours(-2));
                    throw new Stopped();
                }
            }
        };
        SmallFile.AfterRename = _ =>
        {
            if (fault != Kind.StopAfterRename) return;
            fault = null;
            throw new Stopped();
        };
        IntStore? store = null;
        IntStore Store()
        {
            if (store != null) return store;
            errors.Clear();
            store = new IntStore(path, errors.Add);
            Assert.Empty(errors); // the file always reads whole: never damaged, never set aside
            memory = new Dictionary<string, int>(disk, StringComparer.Ordinal);
            Assert.Equal(Sorted(disk), Sorted(store.All));
            return store;
        }

        foreach (var op in ops)
        {
            switch (op.Kind)
            {
                case Kind.Set or Kind.Delete:
                {
                    var s = Store();
                    var key = Keys[op.Key];
                    var writes = op.Kind == Kind.Set || memory.ContainsKey(key);
                    var before = errors.Count;
                    var failedBefore = s.LastWriteFailed;
                    var armed = fault;
                    var after = new Dictionary<string, int>(memory, StringComparer.Ordinal);
                    if (op.Kind == Kind.Set) after[key] = op.Value;
                    else after.Remove(key);
                    try
                    {
                        if (op.Kind == Kind.Set) s.Set(key, op.Value);
                        else s.Delete(key);
                    }
                    catch (Stopped)
                    {
                        // gone mid-write: the file holds the old values, or the new ones once renamed
                        if (armed == Kind.StopAfterRename) disk = after;
                        store = null;
                        break;
                    }
                    memory = after;
                    if (!writes) break;
                    if (armed == Kind.FailNextWrite)
                    {
                        // reported (once for a run of failures), kept for the run, the file left as it was
                        Assert.True(s.LastWriteFailed);
                        if (!failedBefore) Assert.Contains(errors.Skip(before), e => e.Contains("cannot write the store", StringComparison.Ordinal));
                        else Assert.Equal(before, errors.Count);
                    }
                    else
                    {
                        Assert.False(s.LastWriteFailed);
                        disk = new Dictionary<string, int>(memory, StringComparer.Ordinal);
                    }
                    break;
                }
                case Kind.Read:
                {
                    var s = Store();
                    foreach (var key in Keys)
                    {
                        Assert.Equal(memory.ContainsKey(key), s.HasKey(key));
                        Assert.Equal(memory.TryGetValue(key, out var v) ? v : 0, s.Get(key));
                    }
                    Assert.Equal(Sorted(memory), Sorted(s.All));
                    break;
                }
                case Kind.Restart:
                    store = null;
                    Store();
                    break;
                case Kind.FailNextWrite or Kind.StopBeforeRename or Kind.StopAfterRename:
                    fault = op.Kind;
                    cut = op.Cut;
                    old = op.Old;
                    break;
            }
            // whatever happened, a new process reads the file whole, with exactly what was acknowledged
            var look = new List<string>();
            var copy = Path.Combine(dir, "look.txt");
            if (File.Exists(path)) File.Copy(path, copy, overwrite: true);
            else File.Delete(copy);
            Assert.Equal(Sorted(disk), Sorted(new IntStore(copy, look.Add).All));
            Assert.Empty(look);
        }
        // a stopped write's temporary file is swept once it is old: what is left is young, or this run's own
        fault = null;
        store = null;
        Store().Set("rated", 1);
        Assert.All(Directory.GetFiles(dir, "prefs.txt.*.tmp"), f => Assert.True(File.GetLastWriteTimeUtc(f) > DateTime.UtcNow.AddHours(-1)));
        Directory.Delete(dir, true);
    }

    private static List<KeyValuePair<string, int>> Sorted(IEnumerable<KeyValuePair<string, int>> values) =>
        values.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
}

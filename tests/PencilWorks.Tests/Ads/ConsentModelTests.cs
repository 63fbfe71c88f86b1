using CsCheck;
using PencilWorks.Game.Shell;
using PencilWorks.Platform.Ads;
using PencilWorks.Platform.Hosting;
using PencilWorks.Platform.Storage;

namespace PencilWorks.Tests.Ads;

/// <summary>
/// The ad consent file against a plain model under random sequences of answers to the form, asks
/// again, the answer forgotten, restarts, failing writes and processes stopped in the middle of a write (its temporary file
/// cut at a random byte and left, or stopped just after the rename): a status the service wrote is
/// what a later start reads, a failed write is said and the answer kept for the run, and the file
/// always reads whole.
/// </summary>
[Collection("Game")]
public sealed class ConsentModelTests : IDisposable
{
    private readonly string _root = Path.Combine(Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath(), "pw-consent-model-" + Guid.NewGuid().ToString("N"));

    public ConsentModelTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        SmallFile.BeforeRename = null;
        SmallFile.AfterRename = null;
        Directory.Delete(_root, true);
    }

    internal enum Kind { Consent, Decline, AskAgainThenConsent, AskAgainThenDecline, NotRequiredHere, Clear, Restart, FailNextWrite, StopBeforeRename, StopAfterRename }

    internal readonly record struct Op(Kind Kind, int Cut)
    {
        public override string ToString() => Kind == Kind.StopBeforeRename ? $"{Kind}(cut {Cut})" : Kind.ToString();
    }

    private static readonly Gen<Op> AnOp =
        Gen.Select(Gen.Enum<Kind>(), Gen.Int[0, 1000]).Select(t => new Op(t.Item1, t.Item2));

    private const float Dt = 1 / 60f;

    private sealed class Process
    {
        public required Engine Engine { get; init; }
        public required TestAdNetwork Network { get; init; }
        public List<string> Log => Engine.Log.Captured!;
        public bool Stopped;
    }

    private static Process Start(string file)
    {
        GameStatics.Reset();
        var engine = new Engine();
        engine.Log.Output = null;
        engine.Log.Captured = new List<string>();
        var network = new TestAdNetwork(engine, file) { Latency = 0.05f };
        engine.Ads = network;
        return new Process { Engine = engine, Network = network };
    }

    [Fact]
    public void The_consent_read_at_a_start_is_the_last_one_written_whatever_stopped_the_writes() =>
        AnOp.Array[1, 12].Sample(Run, iter: 2000, threads: 1, print: ops => string.Join(", ", ops));

    private void Run(Op[] ops)
    {
        var dir = Path.Combine(_root, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "prefs.txt.ad-consent");
        var disk = ConsentStatus.Unknown; // what the file holds (no file: Unknown)
        Kind? fault = null;
        var cut = 0;
        Process? process = null;
        SmallFile.BeforeRename = tmp =>
        {
            if (process is { Stopped: true }) throw new IOException("the process is gone");
            switch (fault)
            {
                case Kind.FailNextWrite:
                    fault = null;
                    throw new IOException("No space left on device (injected)");
                case Kind.StopBeforeRename:
                {
                    fault = null;
                    var bytes = File.ReadAllBytes(tmp);
                    File.WriteAllBytes(file + ".99999.0badf00d.tmp", bytes.AsSpan(0, cut % (bytes.Length + 1)).ToArray());
                    process!.Stopped = true;
                    // the process is gone: nothing it does after this reaches the disk
                    throw new IOException("stopped");
                }
            }
        };
        SmallFile.AfterRename = _ =>
        {
            if (fault != Kind.StopAfterRename) return;
            fault = null;
            process!.Stopped = true;
        };
        Process Running()
        {
            if (process is { Stopped: false }) return process;
            process = Start(file);
            Assert.Equal(disk, process.Network.Consent.ConsentStatus);
            Assert.Empty(process.Log); // never damaged, never set aside
            return process;
        }

        foreach (var op in ops)
        {
            switch (op.Kind)
            {
                case Kind.Restart:
                    process = null;
                    Running();
                    break;
                case Kind.FailNextWrite or Kind.StopBeforeRename or Kind.StopAfterRename:
                    fault = op.Kind;
                    cut = op.Cut;
                    break;
                case Kind.Clear:
                {
                    // the grown-ups' corner forgets the answer: one write, when there was one
                    var p = Running();
                    var service = (TestConsentService)p.Network.Consent;
                    var writes = service.ConsentStatus != ConsentStatus.Unknown;
                    var armed = writes ? fault : null;
                    service.Clear();
                    Assert.Equal(ConsentStatus.Unknown, service.ConsentStatus);
                    if (armed == Kind.FailNextWrite) Assert.Contains(p.Log, l => l.Contains("cannot write the ad consent file", StringComparison.Ordinal));
                    else if (writes && armed != Kind.StopBeforeRename) disk = ConsentStatus.Unknown;
                    break;
                }
                default:
                {
                    var p = Running();
                    var service = (TestConsentService)p.Network.Consent;
                    var from = service.ConsentStatus;
                    var askAgain = op.Kind is Kind.AskAgainThenConsent or Kind.AskAgainThenDecline;
                    var yes = op.Kind is Kind.Consent or Kind.AskAgainThenConsent;
                    service.AskAgain = askAgain;
                    service.ConsentRequired = op.Kind != Kind.NotRequiredHere;
                    // the statuses this gathering writes, in order: each change of status is one write
                    var asked = from switch
                    {
                        ConsentStatus.Unknown => service.ConsentRequired ? ConsentStatus.Required : ConsentStatus.NotRequired,
                        ConsentStatus.Obtained when askAgain => ConsentStatus.Required,
                        var s => s,
                    };
                    var final = asked == ConsentStatus.Required ? (yes ? ConsentStatus.Obtained : ConsentStatus.Required) : asked;
                    var writes = new List<ConsentStatus>();
                    if (asked != from) writes.Add(asked);
                    if (final != asked) writes.Add(final);
                    var armed = writes.Count > 0 ? fault : null;

                    var done = false;
                    service.GatherConsent(_ => done = true);
                    for (var i = 0; i < 120 && !done && service.Form == null; i++) p.Engine.Frame(Dt);
                    if (service.Form != null)
                    {
                        var at = p.Engine.Overlay.Layout(p.Engine.Input.ScreenSize).Buttons
                            .Single(b => b.Button.Label == (yes ? TestConsentService.ConsentLabel : TestConsentService.DeclineLabel)).Rect.Center;
                        p.Engine.Input.MouseDown(at);
                        p.Engine.Frame(Dt);
                        p.Engine.Input.MouseUp(at);
                        for (var i = 0; i < 30 && !done; i++) p.Engine.Frame(Dt);
                    }
                    Assert.True(done);
                    switch (armed)
                    {
                        case Kind.StopBeforeRename:
                            break; // gone before its first write landed
                        case Kind.StopAfterRename:
                            disk = writes[0];
                            break;
                        case Kind.FailNextWrite:
                            // said, and the answer kept for the run; a later write of the same gathering lands
                            Assert.Contains(p.Log, l => l.Contains("cannot write the ad consent file", StringComparison.Ordinal));
                            Assert.Equal(final, service.ConsentStatus);
                            if (writes.Count > 1) disk = final;
                            break;
                        default:
                            Assert.Equal(final, service.ConsentStatus);
                            if (writes.Count > 0) disk = final;
                            break;
                    }
                    break;
                }
            }
            // whatever happened, a new start reads the file whole, with the last status written
            var look = Path.Combine(dir, "look");
            if (File.Exists(file)) File.Copy(file, look, overwrite: true);
            else File.Delete(look);
            var other = new Engine();
            other.Log.Output = null;
            other.Log.Captured = new List<string>();
            Assert.Equal(disk, new TestAdNetwork(other, look).Consent.ConsentStatus);
            Assert.Empty(other.Log.Captured);
        }
        Directory.Delete(dir, true);
    }
}

using System.Text;
using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Storage;

namespace PencilWorks.Platform.Ads;

/// <summary>
/// The test network's consent service. The status is kept in a small file of its own (written whole:
/// a temporary file, flushed, then renamed over the old one). Gathering is a round trip of
/// <see cref="TestAdNetwork.Latency"/> seconds; where consent is needed it then puts a friendly form
/// for the parent over the game: "Consent" obtains it, "Do not consent" leaves it required, so the
/// network is not started at once (the game still asks for its ads later) and the form comes back at
/// the next start. Without a network the update fails with
/// an error text and the status stays as it was.
/// </summary>
public sealed class TestConsentService : IConsentService
{
    public const string FormTitle = "For grown-ups: ads";

    // what each answer changes, and what it does not: this network is started at once only with
    // consent, but the game asks for its banners and full-screen ads either way
    public const string FormText =
        "Test adverts come between the game's steps whatever you answer. They come from the game's own " +
        "test network, and nothing about you or your child leaves this device.\n" +
        "Consent: ads start now; you are not asked again.\n" +
        "Do not consent: ads start later; you are asked at every start.";

    public const string ConsentLabel = "Consent";
    public const string DeclineLabel = "Do not consent";

    private const string Header = "pencilworks-ad-consent 1";

    private readonly TestAdNetwork _network;
    private readonly string? _file;
    private bool _gathering;
    private bool _memoryOnly;
    private bool _writeFailing;

    internal TestConsentService(TestAdNetwork network, string? file)
    {
        _network = network;
        _file = file;
        ConsentStatus = Read();
    }

    public ConsentStatus ConsentStatus { get; private set; }

    public bool CanRequestAds => ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    /// <summary>Whether the player's region asks for consent at all (it does unless a test says otherwise).</summary>
    public bool ConsentRequired { get; set; } = true;

    /// <summary>The next update asks again although consent was obtained, as after a change of policy.</summary>
    public bool AskAgain { get; set; }

    /// <summary>The consent form while it is up.</summary>
    public OverlayPanel? Form { get; private set; }

    public string? FilePath => _file;

    public void GatherConsent(Action<string?> onDone)
    {
        ArgumentNullException.ThrowIfNull(onDone);
        _network.TraceAd("consent", "requested");
        if (_gathering)
        {
            _network.Post(() => Finish(onDone, "consent is already being gathered", first: false));
            return;
        }
        _gathering = true;
        _network.After(_network.Latency, () => Update(onDone));
    }

    private void Update(Action<string?> onDone)
    {
        if (!_network.Engine.App.NetworkReachable)
        {
            Finish(onDone, "the consent information could not be updated: no network", first: true);
            return;
        }
        var status = ConsentStatus switch
        {
            ConsentStatus.Unknown => ConsentRequired ? ConsentStatus.Required : ConsentStatus.NotRequired,
            ConsentStatus.Obtained when AskAgain => ConsentStatus.Required,
            var s => s,
        };
        AskAgain = false;
        Set(status);
        if (status == ConsentStatus.Required) ShowForm(onDone);
        else Finish(onDone, null, first: true);
    }

    public void Clear()
    {
        _network.TraceAd("consent", "cleared");
        Set(ConsentStatus.Unknown);
    }

    private void ShowForm(Action<string?> onDone)
    {
        var answered = false;
        void Answer(bool yes)
        {
            if (answered) return;
            answered = true;
            if (_network.Engine.Overlay.Panel == Form) _network.Engine.Overlay.Close();
            Form = null;
            Set(yes ? ConsentStatus.Obtained : ConsentStatus.Required);
            _network.TraceAd("consent", yes ? "consented" : "declined");
            Finish(onDone, null, first: true);
        }
        Form = new OverlayPanel(FormTitle, FormText, new[]
        {
            new OverlayButton(ConsentLabel, AdColours.Hex("#3DBE5B"), () => Answer(true)),
            new OverlayButton(DeclineLabel, AdColours.Hex("#F25757"), () => Answer(false)),
        });
        _network.Engine.Overlay.Show(Form);
        _network.TraceAd("consent", "form");
    }

    private void Finish(Action<string?> onDone, string? error, bool first)
    {
        if (first) _gathering = false;
        _network.TraceAd("consent", error == null ? "gathered" : "failed");
        _network.Deliver(() => onDone(error), "consent callback");
    }

    private void Set(ConsentStatus status)
    {
        if (status == ConsentStatus) return;
        ConsentStatus = status;
        Write();
    }

    // File: a first line "pencilworks-ad-consent 1", then "status=<name>", then "end". Anything else —
    // a status that is not one of the four names, a file far too large, one that cannot be read — is
    // damage: the file is set aside and consent is asked again. A path that is not a plain file is
    // never read, written or moved.
    private ConsentStatus Read()
    {
        if (_file == null) return ConsentStatus.Unknown;
        switch (SmallFile.TryRead(_file, out var text, out var problem))
        {
            case SmallFileRead.Missing:
                return ConsentStatus.Unknown;
            case SmallFileRead.NotAFile:
                _memoryOnly = true;
                _network.Engine.Log.Error($"the ad consent file {problem}; consent is kept in memory for this run");
                return ConsentStatus.Unknown;
            case SmallFileRead.NoPermission:
                // not damaged: left as it is, and consent is asked for this run only
                _memoryOnly = true;
                _network.Engine.Log.Error($"{problem}; consent is kept in memory for this run");
                return ConsentStatus.Unknown;
            case SmallFileRead.Read when TryParse(text, out var status):
                return status;
            case SmallFileRead.Read:
                SetAside($"the ad consent file {_file} is damaged");
                return ConsentStatus.Unknown;
            default:
                SetAside($"the ad consent file {_file} is damaged ({problem})");
                return ConsentStatus.Unknown;
        }
    }

    private static bool TryParse(string text, out ConsentStatus status)
    {
        status = ConsentStatus.Unknown;
        var lines = text.Split('\n', StringSplitOptions.TrimEntries);
        if (lines.Length < 3 || lines[0] != Header || lines[2] != "end" || !lines[1].StartsWith("status=", StringComparison.Ordinal))
            return false;
        for (var i = 3; i < lines.Length; i++)
            if (lines[i].Length != 0) return false;
        // exactly one of the names: no numbers, no combinations such as "NotRequired,Required"
        var name = lines[1]["status=".Length..];
        foreach (var s in Enum.GetValues<ConsentStatus>())
        {
            if (!string.Equals(s.ToString(), name, StringComparison.Ordinal)) continue;
            status = s;
            return true;
        }
        return false;
    }

    private void SetAside(string why)
    {
        var aside = _file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try { File.Move(_file!, aside, overwrite: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why += $" (and could not be moved aside: {e.Message})";
            aside = "(left in place)";
        }
        _network.Engine.Log.Error($"{why}; moved to {aside}; consent will be asked again");
    }

    private void Write()
    {
        if (_file == null || _memoryOnly) return;
        if (!SmallFile.IsFileOrMissing(_file))
        {
            _network.Engine.Log.Error($"cannot write the ad consent file {_file}: it is not a plain file");
            return;
        }
        try
        {
            // one writer at a time among the game's processes; the file holds nothing but this status
            using var held = StoreLock.Take(_file);
            SmallFile.WriteWhole(_file, new UTF8Encoding(false).GetBytes($"{Header}\nstatus={ConsentStatus}\nend\n"));
            _writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // said once while the writes keep failing (a form answered writes twice: the ask, the answer)
            if (!_writeFailing) _network.Engine.Log.Error($"cannot write the ad consent file {_file}: {e.Message}; consent is kept in memory");
            _writeFailing = true;
        }
    }
}

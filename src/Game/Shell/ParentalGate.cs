using PencilWorks.Platform.Graphics;
using PencilWorks.Platform.Hosting;

namespace PencilWorks.Game.Shell;

/// <summary>
/// The grown-ups' gate in front of anything that leaves the game (the store page). It asks a sum in
/// words, "What is twenty-three plus six?", answered with two taps on a keypad of the ten digits: a
/// parent reads and answers it at a glance, a child who cannot read yet taps at random and gets
/// through once in a hundred tries. A wrong answer opens nothing: the gate says "Not quite!" and asks a
/// new sum, so a grown-up who mistyped tries again at once; only "Not now" closes it without opening.
/// Drawn as the other grown-up panels over the game, it takes every press while it is up.
/// <code>ParentalGate.Ask(Engine, () => OpenTheStorePage());</code>
/// </summary>
public sealed class ParentalGate
{
    public const string Title = "For grown-ups";
    public const string CancelLabel = "Not now";
    public const string PassedLine = "Parental gate passed.";
    public const string FailedLine = "Parental gate: not the right answer, nothing was opened.";
    public const string NotQuite = "Not quite! Try this one:";
    public const string DismissedLine = "Parental gate closed, nothing was opened.";

    /// <summary>The digits of the keypad, in the order they are laid out (two rows of five).</summary>
    public static readonly string[] Keys = { "1", "2", "3", "4", "5", "6", "7", "8", "9", "0" };

    private static readonly string[] Ones = { "", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine" };
    private static readonly string[] Teens =
        { "ten", "eleven", "twelve", "thirteen", "fourteen", "fifteen", "sixteen", "seventeen", "eighteen", "nineteen" };

    private static ParentalGate? _showing;

    /// <summary>Forgets the gate last shown (it holds its engine; a new run has a new one).</summary>
    internal static void ResetShowing() => _showing = null;

    private readonly Engine _engine;
    private readonly Action _onPass;
    private readonly Action? _onClosed;
    private string _entered = "";
    private bool _done;

    private ParentalGate(Engine engine, int first, int second, Action onPass, Action? onClosed)
    {
        _engine = engine;
        _onPass = onPass;
        _onClosed = onClosed;
        SetSum(first, second);
        var buttons = new List<OverlayButton>();
        foreach (var key in Keys) buttons.Add(new OverlayButton(key, Rgba.TryParseHex("#3C8CE8", out var blue) ? blue : Rgba.White, () => Digit(key)));
        buttons.Add(new OverlayButton(CancelLabel, Rgba.TryParseHex("#F25757", out var red) ? red : Rgba.White, Dismiss));
        Panel = new OverlayPanel(Title, Body(), buttons) { ButtonColumns = Keys.Length / 2 };
    }

    public int First { get; private set; }
    public int Second { get; private set; }

    /// <summary>The answer that opens the gate (always two digits).</summary>
    public int Answer => First + Second;

    public string Question { get; private set; } = "";

    /// <summary>How many wrong answers this gate has had.</summary>
    public int WrongAnswers { get; private set; }

    /// <summary>The digits tapped so far.</summary>
    public string Entered => _entered;

    public OverlayPanel Panel { get; }

    /// <summary>
    /// Puts the gate over the game; <paramref name="onPass"/> runs once if the grown-up answers right,
    /// <paramref name="onClosed"/> once if the gate closes any other way. False (and nothing shown)
    /// while another panel is up.
    /// </summary>
    public static bool Ask(Engine engine, Action onPass, Action? onClosed = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(onPass);
        if (engine.Overlay.Panel != null) return false;
        var (first, second) = NewSum(engine);
        var gate = new ParentalGate(engine, first, second, onPass, onClosed);
        _showing = gate;
        engine.Overlay.Show(gate.Panel);
        return true;
    }

    /// <summary>The gate on this engine's screen, if one is up.</summary>
    public static ParentalGate? Showing(Engine engine) =>
        _showing is { } g && g._engine == engine && !g._done && engine.Overlay.Panel == g.Panel ? g : null;

    /// <summary>A digit of the keypad; the second one decides.</summary>
    public void Digit(string key)
    {
        if (_done) return;
        _entered += key;
        if (_entered.Length < 2)
        {
            Panel.Body = Body();
            return;
        }
        var right = _entered == Answer.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!right)
        {
            // the gate stays up with another sum: the same one again could be got by trying each answer
            _engine.Log.Info(FailedLine);
            WrongAnswers++;
            var (first, second) = NewSum(_engine);
            SetSum(first, second);
            _entered = "";
            Panel.Body = Body();
            return;
        }
        Finish();
        _engine.Log.Info(PassedLine);
        _onPass();
    }

    // 11..29 plus 2..9: the answer always has two digits, so a single lucky tap never opens it
    private static (int First, int Second) NewSum(Engine engine) => (engine.Random.Range(11, 30), engine.Random.Range(2, 10));

    private void SetSum(int first, int second)
    {
        First = first;
        Second = second;
        Question = $"What is {Words(first)} plus {Words(second)}?";
    }

    /// <summary>"Not now": the gate closes and nothing opens.</summary>
    public void Dismiss()
    {
        if (_done) return;
        Finish();
        _engine.Log.Info(DismissedLine);
        _onClosed?.Invoke();
    }

    private void Finish()
    {
        _done = true;
        if (_engine.Overlay.Panel == Panel) _engine.Overlay.Close();
        if (_showing == this) _showing = null;
    }

    private string Body() =>
        (WrongAnswers > 0 ? NotQuite + " " : "") + Question + "\nAnswer: " + (_entered + "__")[..2].Replace('_', '?');

    /// <summary>A number from 1 to 99 in words ("twenty-three").</summary>
    public static string Words(int n)
    {
        if (n is < 1 or > 99) throw new ArgumentOutOfRangeException(nameof(n));
        if (n < 10) return Ones[n];
        if (n < 20) return Teens[n - 10];
        string[] tens = { "", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety" };
        return n % 10 == 0 ? tens[n / 10] : tens[n / 10] + "-" + Ones[n % 10];
    }
}

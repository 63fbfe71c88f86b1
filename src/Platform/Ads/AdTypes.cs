namespace PencilWorks.Platform.Ads;

/// <summary>Where a banner view stands on the screen (0 to 6 in this order).</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Sizes of banner views.</summary>
public enum AdSize
{
    /// <summary>The standard banner, 320 × 50.</summary>
    Banner,

    /// <summary>The full-width adaptive banner: the whole width of the screen, 50 tall.</summary>
    SmartBanner,

    /// <summary>The medium rectangle, 300 × 250.</summary>
    MediumRectangle,
}

/// <summary>An ad request. The game sends empty ones; a network may read targeting from it later.</summary>
public sealed class AdRequest
{
}

/// <summary>Why a load, a show or the consent gathering failed. Its text form is the message.</summary>
public sealed class AdError
{
    public AdError(string message) { Message = message; }

    public string Message { get; }

    public override string ToString() => Message;
}

/// <summary>What an impression earned: <see cref="Value"/> in millionths of the currency unit.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode);

/// <summary>What watching a rewarded ad gives.</summary>
public readonly record struct Reward(string Type, double Amount);

/// <summary>Where an ad came from; its text form is what logs show.</summary>
public sealed class ResponseInfo
{
    public ResponseInfo(string responseId, string adUnit, string source)
    {
        ResponseId = responseId;
        AdUnit = adUnit;
        Source = source;
    }

    public string ResponseId { get; }
    public string AdUnit { get; }
    public string Source { get; }

    public override string ToString() => $"{{ response {ResponseId}, ad unit {AdUnit}, from {Source} }}";
}

/// <summary>The outcome of initialising a network.</summary>
public sealed class InitializationStatus
{
    public InitializationStatus(bool ready, string description)
    {
        Ready = ready;
        Description = description;
    }

    public bool Ready { get; }
    public string Description { get; }

    public override string ToString() => Description;
}

/// <summary>The ad units of our own test network: each always answers with a test ad.</summary>
public static class TestAdUnits
{
    public const string Banner = "pencilworks-test/banner";
    public const string Interstitial = "pencilworks-test/interstitial";
    public const string Rewarded = "pencilworks-test/rewarded";
    public const string AppOpen = "pencilworks-test/app-open";
}

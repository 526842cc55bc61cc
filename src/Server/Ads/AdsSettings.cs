using System.Globalization;
using Quorbit.Server.Hosting;

namespace Quorbit.Server.Ads;

/// <summary>
/// The house-ad network's settings, section "Ads" (--ads:load-delay or --ads-load-delay,
/// QUORBIT_SERVER_ADS__LOAD_DELAY, ...): how slow and how unreliable the network is, which
/// address ranges lie in the European Economic Area, and the pace of the full-window ads.
/// </summary>
public sealed class AdsSettings
{
    /// <summary>Milliseconds every ad request waits before it is answered, as a real network takes its time.</summary>
    public int LoadDelayMs { get; init; } = 300;
    /// <summary>Share of ad requests answered with "no ad" (0 never, 1 always).</summary>
    public double FailureRate { get; init; }
    /// <summary>A file of address ranges in the area, one CIDR a line ("#" starts a comment); none: every request counts as in the area.</summary>
    public string? EeaRangesFile { get; init; }
    /// <summary>Seconds a rewarded ad runs before its reward may be claimed.</summary>
    public int RewardedSeconds { get; init; } = 15;
    /// <summary>Seconds before an interstitial may be closed.</summary>
    public int InterstitialClosableAfter { get; init; } = 5;

    public static AdsSettings Read(IConfiguration config)
    {
        string? Value(string key) =>
            config["Ads:" + key] is { Length: > 0 } sectioned ? sectioned : config["Ads" + key];

        return new AdsSettings
        {
            LoadDelayMs = Int(Value("LoadDelay"), "--ads-load-delay (milliseconds)", 300, 0, 60_000),
            FailureRate = Rate(Value("FailureRate")),
            EeaRangesFile = Value("EeaRanges") is { Length: > 0 } file ? Path.GetFullPath(file) : null,
            RewardedSeconds = Int(Value("RewardedSeconds"), "--ads-rewarded-seconds", 15, 1, 120),
            InterstitialClosableAfter = Int(Value("ClosableAfter"), "--ads-closable-after (seconds)", 5, 0, 60),
        };
    }

    static int Int(string? text, string option, int fallback, int min, int max)
    {
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new SettingsException($"{option} expects a whole number from {min} to {max}, not '{text}'");
        return value;
    }

    static double Rate(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return 0;
        if (!double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) || value < 0 || value > 1)
            throw new SettingsException($"--ads-failure-rate expects a share from 0 to 1 (0.25 fails one request in four), not '{text}'");
        return value;
    }
}

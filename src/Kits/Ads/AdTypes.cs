namespace Kits.Ads;

public enum AdFormatKind { Banner, MRec, Interstitial, Rewarded, AppOpen }

/// <summary>Where a full-screen ad unit is: nothing loaded, a load under way, an ad waiting, on screen.</summary>
public enum AdUnitState { Idle, Loading, Ready, Showing }

/// <summary>Where a banner is placed on the screen.</summary>
public enum BannerPosition { TopLeft, TopCenter, TopRight, CenterLeft, Centered, CenterRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>Where an ad view (the medium rectangle) is placed on the screen.</summary>
public enum AdViewPosition { TopLeft, TopCenter, TopRight, CenterLeft, Centered, CenterRight, BottomLeft, BottomCenter, BottomRight }

/// <summary>What the network says about a loaded ad.</summary>
/// <param name="AdFormat">"BANNER", "MREC", "INTER", "REWARDED" or "APPOPEN".</param>
/// <param name="Revenue">US dollars paid for one impression.</param>
public sealed record AdInfo(string AdUnitIdentifier, string AdFormat, string NetworkName, string? Placement, double Revenue)
{
    public static string FormatName(AdFormatKind kind) => kind switch
    {
        AdFormatKind.Banner => "BANNER",
        AdFormatKind.MRec => "MREC",
        AdFormatKind.Interstitial => "INTER",
        AdFormatKind.Rewarded => "REWARDED",
        _ => "APPOPEN",
    };
}

/// <summary>Why a load or a show failed.</summary>
public sealed record AdError(int Code, string Message)
{
    public const int NoFill = 204;
    public const int NotInitialized = -5000;
    public const int InvalidAdUnit = -5001;
    public const int WrongFormat = -5002;
    public const int NotReady = -5100;
    public const int FullScreenAdAlreadyShowing = -5101;

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>The reward a rewarded ad grants when watched to the end.</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>
/// The callbacks of one ad format. The kit raises them on the main loop, never inside the call
/// that caused them.
/// </summary>
public sealed class AdEvents
{
    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdError, AdInfo?>? DisplayFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? Expanded;
    public event Action<string, AdInfo>? Collapsed;
    public event Action<string, AdInfo>? RevenuePaid;
    /// <summary>Rewarded ads only: the viewer watched to the end.</summary>
    public event Action<string, AdReward, AdInfo>? ReceivedReward;

    internal void RaiseLoaded(string unit, AdInfo info) => Loaded?.Invoke(unit, info);
    internal void RaiseLoadFailed(string unit, AdError error) => LoadFailed?.Invoke(unit, error);
    internal void RaiseDisplayed(string unit, AdInfo info) => Displayed?.Invoke(unit, info);
    internal void RaiseDisplayFailed(string unit, AdError error, AdInfo? info) => DisplayFailed?.Invoke(unit, error, info);
    internal void RaiseClicked(string unit, AdInfo info) => Clicked?.Invoke(unit, info);
    internal void RaiseHidden(string unit, AdInfo info) => Hidden?.Invoke(unit, info);
    internal void RaiseExpanded(string unit, AdInfo info) => Expanded?.Invoke(unit, info);
    internal void RaiseCollapsed(string unit, AdInfo info) => Collapsed?.Invoke(unit, info);
    internal void RaiseRevenuePaid(string unit, AdInfo info) => RevenuePaid?.Invoke(unit, info);
    internal void RaiseReceivedReward(string unit, AdReward reward, AdInfo info) => ReceivedReward?.Invoke(unit, reward, info);
}

/// <summary>One call the game made on the kit, for the mediation debugger and tests.</summary>
/// <param name="Time">Real time of the frame loop, seconds.</param>
public readonly record struct AdCall(float Time, string Operation, string AdUnitId);

namespace Game.Services;

/// <summary>The short reasons a reward button gives when no video can be shown.</summary>
public static class RewardReasons
{
    public const string AdsRemoved = "Ads removed";
    public const string AdsOff = "Videos off";
    public const string NoVideo = "No video now";
    public const string Loading = "Video loading…";
}

/// <summary>What the play is doing that an advertisement or an offer must not interrupt.</summary>
public interface IPlayInterruptions
{
    /// <summary>A mission (its cut-scenes, briefing and clock) runs or a call waits.</summary>
    bool IsBusy { get; }
}

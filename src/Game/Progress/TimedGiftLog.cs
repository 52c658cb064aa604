using System.Globalization;
using Engine.Diagnostics;
using Engine.Scene;
using Kits.Rewards;

namespace Game.Progress;

/// <summary>
/// Listens to the timed gift while enabled and logs what each claimed prize is. It pays nothing:
/// the gift's coins are paid by the daily rewards screen.
/// </summary>
public class TimedGiftLog : Behaviour
{
    protected override void OnEnable()
    {
        if (RewardClaims.Of(this) is not { } claims) return;
        claims.GiftClaimed -= OnClaimPrize;
        claims.GiftClaimed += OnClaimPrize;
    }

    protected override void OnDisable() => RewardClaims.Of(this)?.GiftClaimed -= OnClaimPrize;

    void OnClaimPrize(int index)
    {
        var prize = RewardClaims.Of(this)?.LastGift?.GetReward(index) ?? new TimedPrize("", 0);
        Log.Info(prize.Unit);
        Log.Info(prize.Amount.ToString(CultureInfo.InvariantCulture));
    }
}

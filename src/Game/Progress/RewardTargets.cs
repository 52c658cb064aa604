namespace Game.Progress;

// What the reward dispatcher calls on other parts of the game. Each is implemented by the
// component named beside it; the dispatcher finds the first active one in the loaded scenes.

/// <summary>The completion or failure panel's coin counter (CoinCounter): pays the level's coins a second time.</summary>
public interface IDoubleRewardCounter { void DoubleReward(); }

/// <summary>The in-game interface manager (UiManagerObject): refills the tank after the out-of-fuel video.</summary>
public interface IFullTankWithVideo { void FullTankWithVideo(); }

/// <summary>The vehicle selection (PlayerSelection): test drive of the vehicle on show.</summary>
public interface ITestDriveOffer { void TestDrive(); }

/// <summary>The vehicle selection (PlayerSelection): closes the not-enough-coins notice.</summary>
public interface INoCashNotice { void OffNoCash(); }

/// <summary>The game manager (GameManager): enters the offered car.</summary>
public interface IVideoCarOffer { void GetInVehicle(); }

/// <summary>The car kit's on-screen controls: show the refilled nitro.</summary>
public interface INitroDisplayRefill { void RefillNitroDisplay(); }

/// <summary>The daily rewards screen: pays today's reward a second time and closes its reward panel.</summary>
public interface IDailyRewardDoubler { void DoubleTodaysReward(); }

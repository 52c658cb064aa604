namespace Game.Gameplay;

/// <summary>The player's mode: on foot or in one of the rides. Held only by <see cref="GameManager.TpsStatus"/>.</summary>
public enum PlayerStatus
{
    ThirdPerson = 0,
    CarDriving = 1,
    BikeDriving = 2,
    Heli = 3,
    Boatmode = 4,
    Trainmode = 5,
    WheelMode = 6,
}

namespace Kits.Car;

/// <summary>What a traffic component of a car is, so the driving side can hand a car to traffic and back.</summary>
public enum TrafficPartKind
{
    /// <summary>The traffic car itself; a car that carries one is a traffic car.</summary>
    SimpleCar,
    /// <summary>The lane-following driver of a traffic car.</summary>
    TrafficAi,
    /// <summary>The anti-roll bars the traffic driver uses.</summary>
    AntiRollBar,
}

/// <summary>
/// Implemented by the traffic components a car carries. The player's car switches them off while
/// it is driven and back on when it is left, which hands the car back to traffic.
/// </summary>
public interface ITrafficPart
{
    TrafficPartKind TrafficPartKind { get; }
}

/// <summary>Shows a car's fuel: the fraction of the tank left, 0 or less meaning empty.</summary>
public interface IFuelGauge
{
    void FillFuelbar(float fillAmount);
}

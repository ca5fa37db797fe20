namespace Velmora.Kits.Cars;

/// <summary>How the player steers the car: on-screen buttons, a steering wheel, or tilting.</summary>
public enum MobileControlType
{
    TouchButtons,
    SteeringWheel,
    Gyro,
}

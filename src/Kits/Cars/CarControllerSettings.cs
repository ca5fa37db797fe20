namespace Velmora.Kits.Cars;

/// <summary>
/// Process-wide settings of the car kit. Loaded once on first use; the chosen control type lasts
/// for the rest of the run and is not saved.
/// </summary>
public sealed class CarControllerSettings
{
    private static CarControllerSettings? _instance;
    private static readonly object Gate = new();

    private CarControllerSettings() => LoadCount++;

    /// <summary>How many times the settings were loaded; once per process.</summary>
    public static int LoadCount { get; private set; }

    /// <summary>Whether the settings have been loaded in this run.</summary>
    public static bool IsLoaded
    {
        get { lock (Gate) return _instance is not null; }
    }

    public static CarControllerSettings Instance
    {
        get
        {
            lock (Gate) return _instance ??= new CarControllerSettings();
        }
    }

    /// <summary>The control type for cars; touch buttons until the player picks another.</summary>
    public MobileControlType mobileController { get; set; } = MobileControlType.TouchButtons;

    /// <summary>Default chase-camera distance and height behind the car.</summary>
    public float cameraDistance { get; set; } = 6.5f;
    public float cameraHeight { get; set; } = 2.2f;

    /// <summary>Forgets the chosen control type; tests start every run like a fresh process.</summary>
    public static void ResetForNewRun()
    {
        lock (Gate) _instance = null;
    }
}

namespace Engine.Services;

/// <summary>The device's vibrator. Calls return at once and never throw.</summary>
public interface IVibrator
{
    /// <summary>Vibrates once for the given length; a new call replaces a running vibration.</summary>
    void Vibrate(long milliseconds);

    /// <summary>The device's default short vibration.</summary>
    void Vibrate();
}

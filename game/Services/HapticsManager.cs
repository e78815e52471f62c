/*
 * Forwards vibration requests to the vibrator that ManagerInitialize looks up, and turns a failed
 * lookup or call into a log line so that callers need no handling of their own.
 */
using Engine;
using Engine.Services;
using VelmoLibrary;

namespace Game;

/// <summary>Vibration on cuts, coins and the goal; fire and forget.</summary>
public class HapticsManager : Singleton<HapticsManager>
{
    /// <summary>
    /// Static, so shared by all instances; while it is null, before or after a failed lookup, both
    /// Vibrate overloads skip the call.
    /// </summary>
    private static IVibrator? m_Vibrator;

    public virtual void ManagerInitialize()
    {
        try
        {
            m_Vibrator = ServiceRegistry.Vibrator;
        }
        catch (Exception ex)
        {
            m_Vibrator = null;
            Log.Warning($"No vibrator: {ex.Message}");
        }
    }

    public void Vibrate(long milliseconds)
    {
        try
        {
            m_Vibrator?.Vibrate(milliseconds);
        }
        catch (Exception ex)
        {
            // A vibration must never stop the game.
            Log.Debug($"Vibrate {milliseconds} ms failed: {ex.Message}");
        }
    }

    public void Vibrate()
    {
        try
        {
            m_Vibrator?.Vibrate();
        }
        catch (Exception ex)
        {
            Log.Debug($"Vibrate failed: {ex.Message}");
        }
    }
}

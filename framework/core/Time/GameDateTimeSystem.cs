namespace VelmoLibrary;

/// <summary>
/// The game's clock: the current date and time in one fixed zone chosen by the game (UTC+9:00 unless a
/// parameter asset says otherwise), whatever the device's own zone.
/// </summary>
public class GameDateTimeSystem : Singleton<GameDateTimeSystem>
{
    [Engine.Serialized] private int m_TargetTimezoneHour = 9;
    [Engine.Serialized] private int m_TargetTimezoneMinute;

    /// <summary>Source of the current UTC time; tests replace it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Copies the offset from the asset; later changes to the asset need another call.</summary>
    public void SetParameter(GameDateTimeParameter parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        m_TargetTimezoneHour = parameter.m_TargetTimezoneHour;
        m_TargetTimezoneMinute = parameter.m_TargetTimezoneMinute;
    }

    /// <summary>The target zone's wall-clock reading, not converted through the device's zone.</summary>
    public DateTime GetNow()
    {
        var utc = Clock.GetUtcNow().UtcDateTime;
        var offset = TimeSpan.FromSeconds(m_TargetTimezoneHour * 3600L + m_TargetTimezoneMinute * 60L);
        return DateTime.SpecifyKind(utc + offset, DateTimeKind.Unspecified);
    }
}

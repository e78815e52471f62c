using Engine;

namespace VelmoLibrary;

/// <summary>Designer asset holding the game clock's zone offset from UTC; hours and minutes are separate signed amounts.</summary>
public class GameDateTimeParameter : Asset
{
    public int m_TargetTimezoneHour = 9;
    public int m_TargetTimezoneMinute;
}

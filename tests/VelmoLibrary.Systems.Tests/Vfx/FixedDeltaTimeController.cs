using VelmoLibrary;

namespace VelmoLibrary.Systems.Tests.Vfx;

/// <summary>A controller whose seconds per frame the test sets.</summary>
internal sealed class FixedDeltaTimeController(float seconds) : DeltaTimeController
{
    public float Seconds = seconds;

    public override float GetDeltaTimeSecond() => Seconds;
}

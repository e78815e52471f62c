/*
 * Names the curves for Ease, whose switch maps each value from LINEAR to IN_OUT_ELASTIC to one
 * method; a new curve needs both a value here and an arm there, or Ease returns start for it.
 */
namespace VelmoLibrary;

public static partial class MathExt
{
    /// <summary>The easing curves <see cref="Ease(float, float, float, E_EASE_TYPE)"/> selects from.</summary>
    public enum E_EASE_TYPE
    {
        /// <summary>
        /// Has no arm in Ease, so it yields start whatever t is, as MAX does.
        /// </summary>
        INVALID = -1,
        LINEAR = 0,
        IN_QUADRATIC = 1,
        OUT_QUADRATIC = 2,
        IN_OUT_QUADRATIC = 3,
        IN_CUBIC = 4,
        OUT_CUBIC = 5,
        IN_OUT_CUBIC = 6,
        IN_QUARTIC = 7,
        OUT_QUARTIC = 8,
        IN_OUT_QUARTIC = 9,
        IN_QUINTIC = 10,
        OUT_QUINTIC = 11,
        IN_OUT_QUINTIC = 12,
        IN_SINUSOIDAL = 13,
        OUT_SINUSOIDAL = 14,
        IN_OUT_SINUSOIDAL = 15,
        IN_EXPONENTIAL = 16,
        OUT_EXPONENTIAL = 17,
        IN_OUT_EXPONENTIAL = 18,
        IN_CIRCULAR = 19,
        OUT_CIRCULAR = 20,
        IN_OUT_CIRCULAR = 21,
        IN_ELASTIC = 22,
        OUT_ELASTIC = 23,
        IN_OUT_ELASTIC = 24,
        /// <summary>The number of curves; not a curve.</summary>
        MAX = 25,
    }
}

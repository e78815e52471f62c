/*
 * Numbers the kinds of automation explicitly, so reordering the members leaves their integer
 * values unchanged.
 */
namespace VelmoLibrary;

public partial class FsmFlow
{
    public enum E_AUTOMATION_TYPE
    {
        VALUE_CHANGE = 0,
        VALUE_PLUS = 1,
        VALUE_MINUS = 2,
        TIME_PLUS = 3,
        TIME_MINUS = 4,
        TIME_UNSCALE_PLUS = 5,
        TIME_UNSCALE_MINUS = 6,
    }
}

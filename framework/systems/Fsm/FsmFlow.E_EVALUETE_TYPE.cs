/*
 * Numbers the comparison kinds explicitly, so reordering them keeps their integer values.
 */
namespace VelmoLibrary;

public partial class FsmFlow
{
    public enum E_EVALUETE_TYPE
    {
        EQUAL = 0,
        NOT = 1,
        LESS = 2,
        LESS_EQUAL = 3,
        GREATER = 4,
        GREATER_EQUAL = 5,
    }
}

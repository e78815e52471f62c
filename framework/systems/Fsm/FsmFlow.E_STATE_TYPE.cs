namespace VelmoLibrary;

public partial class FsmFlow
{
    public enum E_STATE_TYPE
    {
        NORMAL = 0,
        /// <summary>Passes on to the target of its first transition without testing anything.</summary>
        GHOST = 1,
        /// <summary>Its transitions are tried from whichever state is current.</summary>
        ANY = 2,
        /// <summary>Stands for a state of another flow; named "flow tag/state name".</summary>
        EXTERNAL = 3,
    }
}

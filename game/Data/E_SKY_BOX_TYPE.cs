namespace Game;

/// <summary>Sky looks; saved under "USER_BG_TYPE".</summary>
public enum E_SKY_BOX_TYPE
{
    A = 0,
    B = 1,
    C = 2,
    D = 3,
    E = 4,
    F = 5,
    G = 6,
}

namespace VelmoLibrary;

/// <summary>Marks 2D-vector boxes.</summary>
public interface IVector2
{
}

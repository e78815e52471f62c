namespace VelmoLibrary;

/// <summary>Marks 3D-vector boxes.</summary>
public interface IVector3
{
}

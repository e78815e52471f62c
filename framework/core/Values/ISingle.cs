namespace VelmoLibrary;

/// <summary>Marks single-value boxes.</summary>
public interface ISingle
{
}

namespace VelmoLibrary;

/// <summary>A callback taking no argument behind a uniform interface.</summary>
public interface IInvoker
{
    void invoke();
}

namespace VelmoLibrary;

/// <summary>A callback taking one argument behind a uniform interface.</summary>
public interface IInvoker<in T>
{
    void invoke(T arg);
}

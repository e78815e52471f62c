namespace VelmoLibrary;

/// <summary>A callback taking two arguments behind a uniform interface.</summary>
public interface IInvoker<in T, in U>
{
    void invoke(T arg1, U arg2);
}

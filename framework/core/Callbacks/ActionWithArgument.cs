namespace VelmoLibrary;

/// <summary>Factories of the actions that carry a subscriber's bound argument.</summary>
public static class ActionWithArgument
{
    public static ActionWithArgument<T> Create<T>(Action<T> act, T arg) => new(act, arg);

    public static ActionWithArgument<T, U> Create<T, U>(Action<U, T> act, T arg) => new(act, arg);

    public static ActionWithArgument<T, U, V> Create<T, U, V>(Action<U, V, T> act, T arg) => new(act, arg);
}

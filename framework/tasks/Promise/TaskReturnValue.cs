namespace VelmoLibrary;

/// <summary>A result carrying a value and whether the chain below ends here.</summary>
public sealed class TaskReturnValue<U> : ITaskReturnValue
{
    public TaskReturnValue(U result, bool toEnd)
    {
        ToEnd = toEnd;
        Value = result;
    }

    public TaskReturnValue(U result) : this(result, false)
    {
    }

    public bool ToEnd { get; }

    public U Value;
}

namespace VelmoLibrary;

public static class ListUtil
{
    /// <summary>Appends the value unless the list already holds an equal one.</summary>
    public static void AddUnique<T>(IList<T> list, T value)
    {
        if (!list.Contains(value)) list.Add(value);
    }
}

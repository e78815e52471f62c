namespace VelmoLibrary;

public static class DisposeUtil
{
    /// <summary>Disposes every element in enumeration order; removes nothing.</summary>
    public static void DisposeALL<T>(IEnumerable<T> collection) where T : IDisposable
    {
        foreach (var item in collection) item.Dispose();
    }

    /// <summary>Disposes every value in enumeration order; keys are untouched and nothing is removed.</summary>
    public static void DisposeALL<K, T>(IDictionary<K, T> dictionary) where T : IDisposable
    {
        foreach (var value in dictionary.Values) value.Dispose();
    }
}

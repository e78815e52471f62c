namespace VelmoLibrary;

/// <summary>Reference counts kept in a map; a key is never left with a count below 1.</summary>
public static class DictionaryUtil
{
    public static void CountUp<T>(Dictionary<T, int> dict, T key) where T : notnull
    {
        dict[key] = dict.TryGetValue(key, out int count) ? count + 1 : 1;
    }

    public static void CountDownAndRemove<T>(Dictionary<T, int> dict, T key) where T : notnull
    {
        if (!dict.TryGetValue(key, out int count)) return;
        if (count >= 2) dict[key] = count - 1;
        else dict.Remove(key);
    }
}

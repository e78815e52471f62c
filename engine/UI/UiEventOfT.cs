/*
 * Passes one value to its callbacks in the order they were added, logging any that throws.
 */
namespace Engine.UI;

/// <summary>A list of listeners taking one argument; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> m_Listeners = new();

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action<T> listener) => m_Listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    /// <summary>
    /// Removes the first match only, so a listener added twice still runs once.
    /// </summary>
    public void RemoveListener(Action<T> listener) => m_Listeners.Remove(listener);
    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke(T value)
    {
        // Loops over a copy, so listeners may add or remove entries while running; this pass is
        // unaffected.
        foreach (var listener in m_Listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener failed"); }
        }
    }
}

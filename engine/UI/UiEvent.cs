namespace Engine.UI;

/// <summary>
/// A list of listeners invoked in the order added. A listener that throws is logged and the others still run,
/// so one broken handler cannot swallow a click for the rest.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> m_Listeners = new();

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action listener) => m_Listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => m_Listeners.Remove(listener);
    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in m_Listeners.ToArray())
        {
            try { listener(); }
            catch (Exception ex) { Log.Exception(ex, "UI event listener failed"); }
        }
    }
}

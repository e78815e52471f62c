namespace Engine.Content;

/// <summary>Activates the scene loads requested during a frame at the start of the next, in request order.</summary>
internal sealed class SceneLoadModule : IWorldModule
{
    private readonly List<Action> m_Pending = new();

    public void Add(Action activate) => m_Pending.Add(activate);

    public void EarlyUpdate(World world)
    {
        if (m_Pending.Count == 0) return;
        var due = m_Pending.ToArray();
        m_Pending.Clear();
        foreach (var activate in due)
        {
            try
            {
                activate();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Scene activation failed");
            }
        }
    }
}

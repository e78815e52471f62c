namespace Engine;

/// <summary>Shared data (meshes, materials, clips, designer data); destroying it releases what it holds.</summary>
public abstract class Asset : EngineObject
{
    internal override void DestroyNow()
    {
        m_Destroyed = true;
        try
        {
            OnRelease();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Releasing {GetType().Name} '{Name}' failed");
        }
    }

    /// <summary>A copy for a new owner, when a component that owns this asset is instantiated; null keeps it shared.</summary>
    internal virtual Asset? CopyForOwner() => null;

    /// <summary>Frees backend resources (GPU buffers, sounds).</summary>
    protected virtual void OnRelease() { }
}

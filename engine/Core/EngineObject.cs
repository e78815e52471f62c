namespace Engine;

/// <summary>
/// Base of everything the engine can destroy: entities, components and assets.
/// An object stays alive until its destruction completes; <see cref="IsAlive"/> is the liveness test.
/// </summary>
public abstract class EngineObject
{
    private string m_Name = "";

    public string Name
    {
        get => m_Name;
        set => m_Name = value ?? "";
    }

    internal bool m_Destroyed;
    // Scaled time of the earliest destroy asked for; infinity while none is.
    internal float m_DestroyDue = float.PositiveInfinity;

    /// <summary>True for a non-null object whose destruction has not completed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.m_Destroyed;

    public bool IsDestroyed => m_Destroyed;

    /// <summary>Destroys the object at the end of the current frame (or after <paramref name="delay"/> scaled seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        var world = World.Current;
        if (world == null)
        {
            DestroyImmediate(obj);
            return;
        }
        world.QueueDestroy(obj!, delay);
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        obj!.DestroyNow();
    }

    /// <summary>Clones an entity hierarchy (or a component's entity) with its designer fields; the copy is named after the template plus "(Clone)".</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(template, parent, null, null);

    public static T Instantiate<T>(T template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
        => Cloner.Instantiate(template, parent, position, rotation);

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}

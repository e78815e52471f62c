using System.Numerics;
using Engine;
using Engine.Rendering;

namespace VelmoLibrary;

/// <summary>
/// Keeps one pool of ready-built effect objects per effect setup, keyed by the setup's asset name, hands them out to
/// play and takes them back when they have finished. It does not tick the effects: the player of an effect does.
/// Also holds the camera billboards face and the game delta-time controller of game-time effects.
/// </summary>
public partial class VfxSystem : TaskSingleton<VfxSystem>
{
    internal readonly Dictionary<string, PoolVfxObject> m_PooledVfxObjects = new();
    private Camera? m_MainCamera;
    private DeltaTimeController? m_GameDeltaTimeController;

    /// <summary>Makes the setup's pool with its initial load; nothing when the pool exists.</summary>
    public void GenerateVfxPool(VfxSetup setup)
    {
        if (m_PooledVfxObjects.ContainsKey(setup.Name)) return;
        // a name that cannot key its objects is refused before a pool exists for it
        VfxSetup.GetBaseName(setup);
        m_PooledVfxObjects.Add(setup.Name, new PoolVfxObject(setup, setup.m_MaxNumPool));
        for (int i = 0; i < setup.m_NumInitialLoad; i++) ReturnVfxObject(GenerateVfxObject(setup));
    }

    public void GenerateVfxPool(List<VfxSetup> setups)
    {
        foreach (var setup in setups) GenerateVfxPool(setup);
    }

    private VfxObject GenerateVfxObject(VfxSetup setup) => VfxObject.GenerateVfxObject(setup);

    /// <summary>Plays a pooled effect of the setup named <paramref name="name"/> + ".vfx_setup"; null without such a pool.</summary>
    public VfxObject? Play(string name, Transform? parent, DeltaTimeController? deltaTimeController)
        => PlayPooled(name + VfxSetup.NAME_SUFFIX, parent, deltaTimeController);

    public VfxObject? Play(VfxSetup setup, Transform? parent, DeltaTimeController? deltaTimeController)
    {
        VfxSetup.GetBaseName(setup);
        // by the full name, so a setup whose base name holds a "." finds its own pool
        return PlayPooled(setup.Name, parent, deltaTimeController);
    }

    private VfxObject? PlayPooled(string key, Transform? parent, DeltaTimeController? deltaTimeController)
    {
        var vfxObject = FindPooledVfxObject(key);
        // an object destroyed while pooled has left the pool all the same
        return IsAlive(vfxObject) ? Play(vfxObject!, parent, deltaTimeController) : null;
    }

    private VfxObject Play(VfxObject vfxObject, Transform? parent, DeltaTimeController? deltaTimeController)
    {
        vfxObject.Entity.SetActive(true);
        vfxObject.Play(parent, deltaTimeController);
        return vfxObject;
    }

    private VfxObject? FindPooledVfxObject(string name)
        => m_PooledVfxObjects.TryGetValue(name, out var pool) ? pool.Get() : null;

    /// <summary>Takes an effect back into its setup's pool, or destroys it when that pool is gone.</summary>
    public void ReturnVfxObject(VfxObject vfx)
    {
        if (!IsAlive(vfx)) return;
        vfx.Entity.SetActive(false);
        // keyed by the setup the object was built from: its scene object's name holds only the base name
        string key = vfx.m_VfxSetup?.Name ?? vfx.Name + VfxSetup.NAME_SUFFIX;
        if (!m_PooledVfxObjects.TryGetValue(key, out var pool))
        {
            Destroy(vfx.Entity);
            return;
        }
        // a second return would let two players share the object
        if (pool.m_Pool.Contains(vfx)) return;
        vfx.Transform.SetParent(Transform, true);
        pool.Return(vfx);
    }

    /// <summary>Destroys pooled objects beyond their pools' maxima, about <paramref name="numDestroy"/> of them in all.</summary>
    public void DestroyOverflowedPooledVfx(int numDestroy)
    {
        foreach (var pool in m_PooledVfxObjects.Values)
        {
            numDestroy -= pool.DestroyOverflowedVfx(numDestroy);
            if (numDestroy <= 0) break;
        }
    }

    public void ClearPooledVfx()
    {
        foreach (var pool in m_PooledVfxObjects.Values) pool.Clear();
        m_PooledVfxObjects.Clear();
    }

    public void ClearPooledVfx(VfxSetup setup)
    {
        if (!m_PooledVfxObjects.Remove(setup.Name, out var pool)) return;
        pool.Clear();
    }

    public void SetMainCamera(Camera? camera) => m_MainCamera = camera;

    public void SetGameDeltaTimeController(DeltaTimeController? controller) => m_GameDeltaTimeController = controller;

    public DeltaTimeController? GetGameDeltaTimeController() => m_GameDeltaTimeController;

    /// <summary>The rotation a billboard at <paramref name="position"/> takes from the main camera; identity without one.</summary>
    public Quaternion GetCameraRotation(Vector3 position)
    {
        var camera = m_MainCamera;
        if (!IsAlive(camera)) return Quaternion.Identity;
        if (camera!.Orthographic) return camera.Transform.Rotation;
        return MathUtil.LookRotation(position - camera.Transform.Position, Vector3.UnitY);
    }

    public override void TaskInitialize()
    {
    }

    public override void TaskUpdate()
    {
    }

    public override void TaskLateUpdate()
    {
    }
}

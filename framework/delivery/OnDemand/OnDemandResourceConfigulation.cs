namespace VelmoLibrary;

/// <summary>Configuration of the on-demand content. Simulation is off: every path works on device files.</summary>
public sealed class OnDemandResourceConfigulation : SingletonCS<OnDemandResourceConfigulation>
{
    public bool IsSimulationMode => false;

    public bool IsFastSimulationMode => false;

    public void Init(IKeyValueLocator store)
    {
    }

    protected override void OnDispose()
    {
    }
}

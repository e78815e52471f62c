namespace Engine.Tests.Services;

/// <summary>Records the pause notifications the world sends its behaviours.</summary>
internal sealed class PauseProbe : Behaviour
{
    public List<bool> Pauses { get; } = new();

    protected internal override void OnPause(bool paused) => Pauses.Add(paused);
}

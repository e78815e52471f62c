namespace Engine;

/// <summary>
/// A screen in front of a held world (an advert): while it is up it is the only thing a frame runs, and it
/// receives every touch (see <see cref="World.BeginHold"/>).
/// </summary>
public interface IWorldHold
{
    /// <summary>One held frame: <paramref name="realDeltaSeconds"/> of real time passed, and these touches came in.</summary>
    void HeldFrame(World world, float realDeltaSeconds, IReadOnlyList<Touch> touches);
}

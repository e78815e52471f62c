using VelmoLibrary;

namespace Game;

/// <summary>Placeholder until the header is built.</summary>
public class UiHeader : UiObject
{
    public void SetViewCoin(int coinCount, bool isImmediate) { }
    public void StageProgressUpdate() { }
}

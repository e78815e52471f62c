using Engine;

namespace VelmoLibrary;

/// <summary>Base of the per-state action data a game derives for its states.</summary>
public class FsmStateData : Asset
{
}

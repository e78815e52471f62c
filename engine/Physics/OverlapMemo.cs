using Jitter2.Collision.Shapes;

namespace Engine.Physics;

/// <summary>
/// One overlap test of a trigger against a body's shape: whether they overlapped, and the body's pose stamp when it
/// was at rest then (-1 for a body that was awake, whose test is not kept).
/// </summary>
internal readonly record struct OverlapMemo(RigidBodyShape Shape, int PoseStamp, bool Overlaps);

using System.Numerics;

namespace Game;

/// <summary>One timed line of a touch script: a press, a move, a drag over a duration, or a release.</summary>
public readonly record struct TouchScriptStep(float Time, TouchScriptAction Action, int FingerId, Vector2? Position, float Duration, int Line);

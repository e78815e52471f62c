namespace Engine.Rendering;

/// <summary>A colour at a time from 0 to 1 of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientKey(float Time, Color Color);

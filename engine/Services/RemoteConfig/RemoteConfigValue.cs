/*
 * Carries the source beside the number, so a configured zero differs from an unknown key's.
 */
namespace Engine.Services;

public readonly record struct RemoteConfigValue(long LongValue, RemoteValueSource Source);

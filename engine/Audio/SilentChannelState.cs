/*
 * Names a silent channel's states; Pause acts only from Playing, Resume only from Paused.
 */
namespace Engine;

public enum SilentChannelState
{
    Created,
    Playing,
    Paused,
    Stopped,
    Released,
}

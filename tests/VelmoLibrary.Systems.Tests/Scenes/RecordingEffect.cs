/*
 * Lets scene transition tests see when an effect runs: every part logs its start and its end, and
 * calls back after the end line.
 */
using System.Collections;

namespace VelmoLibrary.Systems.Tests.Scenes;

/// <summary>An in/out effect whose in and out parts each take one extra frame.</summary>
internal sealed class RecordingEffect(List<string> log) : IInOutEffect
{
    public void EffectFinalize() => log.Add("effect.finalize");

    public IEnumerator PlayInAsync(Action? onceFinish) => Part("in", onceFinish, 1);
    public IEnumerator PlayIntervalAsync(Action? onceFinish) => Part("interval", onceFinish, 0);
    public IEnumerator PlayOutAsync(Action? onceFinish) => Part("out", onceFinish, 1);

    /// <summary>
    /// An iterator, so nothing is logged until the first MoveNext; each yield moves the end line
    /// one step later.
    /// </summary>
    private IEnumerator Part(string name, Action? onceFinish, int frames)
    {
        log.Add($"effect.{name}");
        for (int i = 0; i < frames; i++) yield return null;
        log.Add($"effect.{name} done");
        onceFinish?.Invoke();
    }
}

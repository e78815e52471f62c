using System.Collections;

namespace VelmoLibrary;

/// <summary>The in, interval and out parts of a screen's or a transition's effect, each a routine stepped by its owner.</summary>
public interface IInOutEffect
{
    void EffectFinalize();
    IEnumerator PlayInAsync(Action? onceFinish);
    IEnumerator PlayIntervalAsync(Action? onceFinish);
    IEnumerator PlayOutAsync(Action? onceFinish);
}

/*
 * Checks callbacks stored with a bound argument and the helper that walks a list of them. Recorder
 * and small lambdas write to a trace, so each test can compare which entries ran, in what order
 * and with which values. The walks cover appending during a walk, an entry that throws and the
 * passing of two arguments.
 */
using VelmoLibrary;

namespace VelmoLibrary.Core.Tests.Callbacks;

public class InvokerTests
{
    private sealed class Recorder(List<string> trace, string name, Action? extra = null) : IInvoker
    {
        public void invoke()
        {
            // The name is recorded before the extra action runs, so whatever that action causes
            // comes later in the trace.
            trace.Add(name);
            extra?.Invoke();
        }
    }

    [Fact]
    public void BoundArgumentComesAfterTheCallsArguments()
    {
        (int, int)? got2 = null;
        // The bound type is the first type argument, but its value reaches the callback last:
        // bound 7 and call value 3 arrive as (3, 7).
        ActionWithArgument.Create<int, int>((value, bound) => got2 = (value, bound), 7).invoke(3);
        Assert.Equal((3, 7), got2);

        (string, string, int)? got3 = null;
        ActionWithArgument.Create<int, string, string>((a, b, bound) => got3 = (a, b, bound), 9).invoke("a", "b");
        Assert.Equal(("a", "b", 9), got3);

        int got1 = 0;
        ActionWithArgument.Create<int>(v => got1 = v, 5).invoke();
        Assert.Equal(5, got1);
    }

    [Fact]
    public void ActionWithoutCallbackFailsWhenInvoked()
    {
        // The constructor accepts a null callback; the failure comes only at the call.
        var action = new ActionWithArgument<int>(null!, 1);
        Assert.Throws<NullReferenceException>(action.invoke);
    }

    [Fact]
    public void EntriesAppendedDuringTheWalkWaitForTheNextWalk()
    {
        var trace = new List<string>();
        var list = new List<IInvoker>();
        // Running "a" grows the list to three entries, yet this walk runs just "a" and "b". A
        // plain foreach would throw here, because a List enumerator rejects changes.
        list.Add(new Recorder(trace, "a", () => list.Add(new Recorder(trace, "late"))));
        list.Add(new Recorder(trace, "b"));

        InvoerUtil.Invoke(list);
        Assert.Equal(["a", "b"], trace);

        InvoerUtil.Invoke(new List<IInvoker>());
        Assert.Equal(["a", "b"], trace);
    }

    [Fact]
    public void AThrowingEntryEndsTheWalkAndReachesTheCaller()
    {
        var trace = new List<int>();
        var list = new List<IInvoker<int>>
        {
            new ActionWithArgument<string, int>((v, _) => trace.Add(v), "x"),
            new ActionWithArgument<string, int>((_, _) => throw new InvalidOperationException("boom"), "x"),
            new ActionWithArgument<string, int>((v, _) => trace.Add(v * 10), "x"),
        };
        // The first entry records 4 and the second throws, so the third never adds its 40.
        Assert.Throws<InvalidOperationException>(() => InvoerUtil.Invoke(list, 4));
        Assert.Equal([4], trace);
    }

    [Fact]
    public void TwoArgumentWalkPassesBothValuesInOrder()
    {
        var seen = new List<string>();
        var list = new List<IInvoker<int, string>>
        {
            new ActionWithArgument<char, int, string>((n, s, c) => seen.Add($"{n}{s}{c}"), 'x'),
            new ActionWithArgument<char, int, string>((n, s, c) => seen.Add($"{n}{s}{c}"), 'y'),
        };
        InvoerUtil.Invoke(list, 1, "-");
        Assert.Equal(["1-x", "1-y"], seen);
    }

    [Fact]
    public void GetLengthCountsCombinedCallbacks()
    {
        Action a = () => { };
        Action b = () => { };
        Action? none = null;
        // The same delegate combined twice counts twice, and a null callback counts as 0 instead
        // of throwing.
        Assert.Equal(3, (a + b + a).GetLength());
        Assert.Equal(1, a.GetLength());
        Assert.Equal(0, none.GetLength());
    }
}

using VelmoLibrary;

namespace VelmoLibrary.Tasks.Tests.Priority;

/// <summary>
/// A chain of next links far longer than a thread's stack could hold one frame per link for, run on a thread
/// with a modest stack: every link hears its events, in the same order as in a short chain.
/// </summary>
public class DeepChainTests
{
    public enum Ending { AtOnce, OneFrameEach, RootFails, LastFails, RootEndsTheChain, Retired }

    private const int STACK_SIZE = 1024 * 1024;

    public static TheoryData<Ending, int> Cases()
    {
        var data = new TheoryData<Ending, int>();
        foreach (var ending in Enum.GetValues<Ending>())
        {
            data.Add(ending, 5);
            data.Add(ending, 100_000);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryLinkHearsItsEventsInChainOrderWhateverTheChainsLength(Ending ending, int links)
    {
        var events = new List<(char Event, int Link)>();
        Exception? error = null;
        var thread = new Thread(() =>
        {
            try
            {
                Drive(Build(ending, links, events), links);
            }
            catch (Exception e)
            {
                error = e;
            }
        }, STACK_SIZE);
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(2)), "The chain did not end.");
        Assert.Null(error);
        Assert.Equal(Expected(ending, links), events);
    }

    [Theory]
    [InlineData(Ending.OneFrameEach)]
    [InlineData(Ending.RootFails)]
    public void ADeepChainFiledInAGroupIsPumpedToItsEnd(Ending ending)
    {
        const int LINKS = 100_000;
        using var pump = new Pump();
        var events = new List<(char Event, int Link)>();
        var root = Build(ending, LINKS, events);
        PriorityTaskManager.GetInstance()!.DefaultTaskGroup.AddTask((PriorityTask<int>)root, 0);
        for (int frames = 0; frames <= LINKS + 3 && !root.IsDone; frames++) pump.Step();
        Assert.True(root.IsDone);
        Assert.Equal(Expected(ending, LINKS), events);
    }

    private static IEnumerator<int> Source(Ending ending, int link)
        => ending == Ending.OneFrameEach ? Sources.Values(link) : PriorityTask<int>.EmptyCoroutine;

    private static PriorityTaskBase Build(Ending ending, int links, List<(char, int)> events)
    {
        PriorityTaskBase root;
        PriorityTask<int> last;
        if (ending == Ending.RootEndsTheChain)
        {
            var ends = new PriorityTask<TaskReturnValue<int>>(Sources.Values(PriorityTask<int>.TaskToEnd(0)));
            ends.then(_ => events.Add(('t', 0))).failed(_ => events.Add(('f', 0))).finished(() => events.Add(('d', 0)));
            root = ends;
            last = Record(ends.next(Source(ending, 1)), 1, events);
        }
        else
        {
            last = Record(new PriorityTask<int>(ending == Ending.RootFails
                ? Sources.Throwing(new InvalidOperationException("root broke"))
                : Source(ending, 0)), 0, events);
            root = last;
        }
        for (int i = root == last ? 1 : 2; i < links; i++)
        {
            bool isLast = i == links - 1;
            last = Record(isLast && ending == Ending.LastFails ? last.next(Sources.Throwing(new InvalidOperationException("last broke")))
                : isLast && ending == Ending.Retired ? last.next(ThrowingFactory)
                : last.next(Source(ending, i)), i, events);
        }
        return root;
    }

    private static readonly Func<PriorityTask<int>> ThrowingFactory = () => throw new InvalidOperationException("factory broke");

    private static PriorityTask<int> Record(PriorityTask<int> task, int link, List<(char, int)> events)
        => task.then(_ => events.Add(('t', link))).failed(_ => events.Add(('f', link))).finished(() => events.Add(('d', link)));

    /// <summary>Steps the root as the group does, retiring it when a step throws.</summary>
    private static void Drive(PriorityTaskBase root, int links)
    {
        Assert.True(root.RunInitial());
        for (int steps = 0; steps <= 3 * links + 3; steps++)
        {
            try
            {
                if (!root.RunNext()) return;
            }
            catch (Exception e)
            {
                root.Retire(e);
                return;
            }
        }
        throw new Xunit.Sdk.XunitException("The chain did not end.");
    }

    private static List<(char, int)> Expected(Ending ending, int links)
    {
        var all = Enumerable.Range(0, links);
        var upward = all.Reverse();
        IEnumerable<(char, int)> Each(char e, IEnumerable<int> order) => order.Select(i => (e, i));
        return (ending switch
        {
            // Successes go down the chain; each link finishes when its own run ends, the deepest first.
            Ending.AtOnce or Ending.OneFrameEach => Each('t', all).Concat(Each('d', upward)),
            // A failure reaches every link below, then the finishes go down the chain.
            Ending.RootFails => Each('f', all).Concat(Each('d', all)),
            Ending.LastFails => Each('t', all.Take(links - 1)).Append(('f', links - 1)).Concat(Each('d', upward)),
            Ending.RootEndsTheChain => Each('t', [0]).Concat(Each('d', all)),
            // The throwing factory retires the chain: its link fails, then the whole chain finishes from the root.
            Ending.Retired => Each('t', all.Take(links - 1)).Append(('f', links - 1)).Concat(Each('d', all)),
            _ => throw new ArgumentOutOfRangeException(nameof(ending)),
        }).ToList();
    }
}

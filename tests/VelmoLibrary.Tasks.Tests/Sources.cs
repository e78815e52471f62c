using VelmoLibrary;

namespace VelmoLibrary.Tasks.Tests;

/// <summary>Small sources and a stepper that drives a root the way the pump does, one step per "frame".</summary>
internal static class Sources
{
    public static IEnumerator<T> Values<T>(params T[] values)
    {
        foreach (var value in values) yield return value;
    }

    /// <summary>Yields default values until <paramref name="stop"/> holds, then ends.</summary>
    public static IEnumerator<T> Until<T>(Func<bool> stop)
    {
        while (!stop()) yield return default!;
    }

    public static IEnumerator<int> Throwing(Exception error)
    {
        yield return 1;
        throw error;
    }

    public static IEnumerator<int> Recording(List<string> trace, string name, int steps, int result)
    {
        for (int i = 0; i < steps; i++)
        {
            trace.Add($"{name} step {i}");
            yield return i;
        }
        trace.Add($"{name} end");
        yield return result;
    }

    /// <summary>Starts <paramref name="root"/> and steps it to its end; returns the number of steps taken.</summary>
    public static int RunToEnd(PriorityTaskBase root, int maxSteps = 1000)
    {
        Assert.True(root.RunInitial());
        for (int steps = 1; steps <= maxSteps; steps++)
        {
            if (!root.RunNext()) return steps;
            WaitForPoolWork(root);
        }
        throw new Xunit.Sdk.XunitException($"The task did not end within {maxSteps} steps.");
    }

    // Between two steps let a running pool task finish, so step counts do not depend on the scheduler.
    private static void WaitForPoolWork(PriorityTaskBase root)
    {
        foreach (var task in Running(root))
            if (!SpinWait.SpinUntil(() => task.IsCompleted, TimeSpan.FromSeconds(10)))
                throw new Xunit.Sdk.XunitException("Pool work did not finish in time.");
    }

    private static IEnumerable<System.Threading.Tasks.Task> Running(PriorityTaskBase task)
    {
        var own = RunningTaskOf(task);
        if (own is not null && own.Status != TaskStatus.Created) yield return own;
        foreach (var chained in task.m_ChainedTasks.ToArray())
        foreach (var t in Running(chained))
            yield return t;
    }

    private static System.Threading.Tasks.Task? RunningTaskOf(PriorityTaskBase task)
    {
        var behaviour = task.GetType().GetField("m_Behaviour",
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.GetValue(task);
        return behaviour?.GetType().GetField("m_RunningTask",
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.GetValue(behaviour)
            as System.Threading.Tasks.Task;
    }
}

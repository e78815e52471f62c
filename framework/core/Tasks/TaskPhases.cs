namespace VelmoLibrary;

/// <summary>
/// The phases both task systems share: categories in order, tasks in list order, walked in place by index
/// with no copies and no allocation.
/// </summary>
internal static class TaskPhases
{
    /// <summary>Delayed tasks become ready; then new tasks initialise and update, running ones update.</summary>
    public static void Update<T, A>(A access, List<T> scheduled) where A : struct, ITaskAccess<T>
    {
        foreach (var task in scheduled)
        {
            if (access.Exists(task) && access.GetStatus(task) == E_TASK_STATUS.SCHEDULED) access.SetStatus(task, E_TASK_STATUS.STANDBY);
        }
        scheduled.Clear();

        for (int r = 0; r < access.RootCount; r++)
        {
            var tasks = access.TasksOf(r);
            tasks.BeginWalk();
            while (tasks.Next(out var task))
            {
                var status = access.GetStatus(task);
                if (status == E_TASK_STATUS.STANDBY)
                {
                    access.Initialize(task);
                    // A task that killed or parked itself while initialising keeps that status.
                    if (access.GetStatus(task) == E_TASK_STATUS.STANDBY) access.SetStatus(task, E_TASK_STATUS.UPDATE);
                    if (access.GetStatus(task) == E_TASK_STATUS.UPDATE) access.Update(task);
                }
                else if (status == E_TASK_STATUS.UPDATE)
                {
                    access.Update(task);
                }
            }
        }
    }

    /// <summary>Running tasks late-update; killed ones and ones to park are collected.</summary>
    public static void LateUpdate<T, A>(A access, List<T> delete, List<T> tmpRemove) where A : struct, ITaskAccess<T>
    {
        delete.Clear();
        tmpRemove.Clear();
        for (int r = 0; r < access.RootCount; r++)
        {
            var tasks = access.TasksOf(r);
            tasks.BeginWalk();
            while (tasks.Next(out var task))
            {
                if (access.GetStatus(task) == E_TASK_STATUS.UPDATE) access.LateUpdate(task);
                var status = access.GetStatus(task);
                if (status == E_TASK_STATUS.KILLED) delete.Add(task);
                else if (status == E_TASK_STATUS.REMOVED_TEMPORARY) tmpRemove.Add(task);
            }
        }
    }

    /// <summary>Kills tasks with the tag; tag 0 means every task.</summary>
    public static void KillAll<T, A>(A access, int tag) where A : struct, ITaskAccess<T>
    {
        for (int r = 0; r < access.RootCount; r++)
        {
            foreach (var task in access.TasksOf(r))
            {
                if (tag == 0 || access.GetTag(task) == tag) access.Kill(task);
            }
        }
    }

    /// <summary>Collects every task, or with <paramref name="exactTag"/> those tagged exactly so, in order.</summary>
    public static void Collect<T, A>(A access, int? exactTag, List<T> into) where A : struct, ITaskAccess<T>
    {
        for (int r = 0; r < access.RootCount; r++)
        {
            foreach (var task in access.TasksOf(r))
            {
                if (exactTag == null || access.GetTag(task) == exactTag) into.Add(task);
            }
        }
    }

    /// <summary>Parks the collected tasks still asking for it: detached from their category, the objects kept.</summary>
    public static void RemoveTemporary<T, A>(A access, List<T> tmpRemove) where A : struct, ITaskAccess<T>
    {
        foreach (var task in tmpRemove)
        {
            if (access.GetStatus(task) != E_TASK_STATUS.REMOVED_TEMPORARY) continue;
            access.SetStatus(task, E_TASK_STATUS.POOLED_TEMPORARY);
            access.Detach(task);
        }
        tmpRemove.Clear();
    }
}

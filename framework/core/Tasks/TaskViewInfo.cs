namespace VelmoLibrary;

/// <summary>One category as the task viewer lists it; the task list is the category's own.</summary>
public readonly struct TaskViewInfo
{
    public readonly IList<Task> m_Tasks;
    public readonly string m_CategoryName;
    public readonly int m_CategoryId;

    public TaskViewInfo(IList<Task> tasks, string categoryName, int categoryId)
    {
        m_Tasks = tasks;
        m_CategoryName = categoryName;
        m_CategoryId = categoryId;
    }
}

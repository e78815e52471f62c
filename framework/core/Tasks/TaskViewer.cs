/*
 * Resolves an enum by name and pairs its member names with the live task lists of TaskSystem.
 * SetEnumTypeName must find an enum before UpdateTaskViewInfoList can fill the list that GetTasks
 * searches.
 */
using System.Reflection;
using Engine;

namespace VelmoLibrary;

/// <summary>
/// Debugging aid: lists the tasks of each category under the member names of the application's category
/// enumeration. Type names come from code, never from data.
/// </summary>
public class TaskViewer
{
    /// <summary>The module holding the game's own types.</summary>
    public static readonly string ASSEMBLY_NAME = "Game";

    private string[] m_EnumNames = [];
    private readonly List<TaskViewInfo> m_TaskViewInfoList = new();
    private Type? m_EnumType;

    public Type? EnumType => m_EnumType;

    public List<TaskViewInfo> TaskViewInfoList => m_TaskViewInfoList;

    public Type? GetType(string assemblyName, string typeName)
    {
        // An unknown type name already gives null; the catch turns a failed assembly load into the
        // same result.
        try
        {
            return Assembly.Load(assemblyName).GetType(typeName);
        }
        catch (Exception ex) when (ex is IOException or BadImageFormatException or ArgumentException)
        {
            return null;
        }
    }

    public void SetEnumTypeName(string typeName)
    {
        var type = GetType(ASSEMBLY_NAME, typeName);
        if (type is { IsEnum: true })
        {
            m_EnumType = type;
            m_EnumNames = Enum.GetNames(type);
        }
        else
        {
            m_EnumType = null;
            m_EnumNames = [];
        }
    }

    public void UpdateTaskViewInfoList()
    {
        // Both early returns come before the clear, so entries from an earlier refresh stay.
        if (m_EnumNames.Length == 0) return;
        var system = TaskSystem.GetInstance();
        if (!EngineObject.IsAlive(system)) return;
        m_TaskViewInfoList.Clear();
        foreach (var root in system!.GetAllRootNodes())
        {
            // The category number indexes names sorted by enum value, so members must run 0, 1, 2
            // without gaps and cover each category.
            m_TaskViewInfoList.Add(new TaskViewInfo(root.m_Tasks, m_EnumNames[root.m_Category], root.m_Category));
        }
    }

    public IList<Task> GetTasks(int categoryId)
    {
        foreach (var info in m_TaskViewInfoList)
        {
            if (info.m_CategoryId == categoryId) return info.m_Tasks;
        }
        // No match gives a fresh empty list, while a match above hands out the category's own
        // list.
        return new List<Task>();
    }
}

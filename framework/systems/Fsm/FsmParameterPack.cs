using Engine;

namespace VelmoLibrary;

/// <summary>A designer asset of global parameters, shared by all flows of a controller that use the pack.</summary>
public class FsmParameterPack : Asset
{
    public List<FsmFlow.Parameter> m_Parameters = new();

    public List<FsmFlow.Parameter> Parameters => m_Parameters;

    public void AddNewParameter()
    {
        m_Parameters.Add(new FsmFlow.Parameter { m_Name = "parameter", m_Type = FsmFlow.E_PARAMETER_TYPE.BOOL });
    }

    /// <summary>Appends a copy of each parameter whose name the pack does not hold yet, the first of a name winning.</summary>
    public void AddParameters(List<FsmFlow.Parameter> parameters)
    {
        foreach (var parameter in parameters)
        {
            if (Contains(parameter.m_Name)) continue;
            var copy = parameter.Copy();
            copy.m_ReferenceIndex = FsmFlow.INVALID_INDEX;
            m_Parameters.Add(copy);
        }
    }

    public bool Contains(string name)
    {
        foreach (var parameter in m_Parameters)
        {
            if (string.Equals(parameter.m_Name, name, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void Swap(int i, int j)
    {
        if (i == j || i < 0 || j < 0 || i >= m_Parameters.Count || j >= m_Parameters.Count) return;
        (m_Parameters[i], m_Parameters[j]) = (m_Parameters[j], m_Parameters[i]);
    }

    public void RemoveParameter(int index) => m_Parameters.RemoveAt(index);
}

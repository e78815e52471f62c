namespace Game;

/// <summary>Both halves of a cut; the left half is always the cut target itself.</summary>
public sealed class MeshCutResults
{
    public MeshCutResults(MeshCutResult leftResult, MeshCutResult rightResult)
    {
        LeftResult = leftResult;
        RightResult = rightResult;
    }

    public MeshCutResult LeftResult { get; }
    public MeshCutResult RightResult { get; }
}

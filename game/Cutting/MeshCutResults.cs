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

    /// <summary>
    /// For a caller that keeps neither result's lists: their arrays can go back to the mesh buffer pool as soon as the
    /// halves' meshes give them back, rather than once the results are collected. The lists read as empty afterwards.
    /// </summary>
    internal void LetGo()
    {
        LeftResult.Data?.LetGo();
        RightResult.Data?.LetGo();
    }
}

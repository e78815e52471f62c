namespace VelmoLibrary;

/// <summary>Where the master data live: server URL, repository path and the branch used at start.</summary>
public class MasterDataServerSetting
{
    public string ServerUrl = "";
    public string RepositoryPath = "";
    public string DefaultBranch = "";
}

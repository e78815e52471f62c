namespace VelmoLibrary;

/// <summary>HTTP Basic credentials for downloads from a plain server; a setting, never logged.</summary>
public class BasicAuthSetting
{
    public string UserName;
    [Secret] public string Password;

    public BasicAuthSetting(string name, string password)
    {
        UserName = name;
        Password = password;
    }

    // Records like this end up in logs and dumps; the password must not.
    public override string ToString() => $"BasicAuthSetting({UserName}, ****)";
}

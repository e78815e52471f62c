namespace VelmoLibrary.Delivery.Tests;

/// <summary>A test against a real nginx; skipped, with the package to install, where nginx is missing.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxServer.Executable is null) Skip = "nginx is not installed: install the Debian package \"nginx\" to run the tests against it";
    }
}

namespace Engine.Services;

/// <summary>An error the advert service reports, with its text.</summary>
public sealed record AdError(int Code, string Description)
{
    public override string ToString() => Description;
}

namespace Engine.Services;

/// <summary>The store's permission to show one review flow.</summary>
public sealed class ReviewInfo
{
}

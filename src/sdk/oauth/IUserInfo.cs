namespace ORV.OAuth;

/// <summary>A provider's user-info document, as the OAuth client reads it.</summary>
public interface IUserInfo
{
    string? Id { get; }
    string? Name { get; }
    string? Email { get; }
    string? Picture { get; }
}

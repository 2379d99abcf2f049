namespace ORV.Chat;

/// <summary>Kinds of id <see cref="Id.GetNextId"/> makes.</summary>
public enum IdType
{
    Numeric = 0,
    Guid = 1,
    ShortGuid = 2,
}

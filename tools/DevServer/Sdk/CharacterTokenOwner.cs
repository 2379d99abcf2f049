namespace DevServer.Sdk;

/// <summary>Who a character token was issued to: the character and its account.</summary>
public sealed record CharacterTokenOwner(string CharacterId, string AccountId);

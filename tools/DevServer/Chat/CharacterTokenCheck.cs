using DevServer.Sdk;

namespace DevServer.Chat;

/// <summary>Accepts the character tokens the emulated gateway issued.</summary>
public sealed class CharacterTokenCheck : IChatTokenCheck
{
    private readonly SdkDevState mState;

    public CharacterTokenCheck(SdkDevState state) => mState = state;

    public bool IsValid(string? token) => !string.IsNullOrEmpty(token) && mState.CharacterTokens.ContainsKey(token);
}

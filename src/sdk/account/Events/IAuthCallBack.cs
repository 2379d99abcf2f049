using System.Collections.Generic;
using System.Threading.Tasks;

namespace ORV;

/// <summary>The game's listener of the unified, automatic and switch logins.</summary>
public interface IAuthCallBack
{
    /// <summary>Chooses a character of the account; blank text chooses the first.</summary>
    Task<string> FilterCharacter(List<CharacterStruct> characters);

    void OnSuccess(string? data);

    void OnCancel();

    void OnFail(int code, string? message);
}

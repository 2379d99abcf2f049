using System;
using System.Collections.Generic;
using System.Security;
using System.Security.Cryptography;
using System.Text;

namespace ORV.OAuth.OAuth2;

/// <summary>The code grant with a proof key ("S256"): a fresh verifier per authorization URL.</summary>
public abstract class AuthorizationCodeFlowWithPkce : AuthorizationCodeFlow
{
    protected AuthorizationCodeFlowWithPkce(Configuration configuration) : base(configuration) { }

    protected string _codeVerifier { get; private set; } = "";

    public override Dictionary<string, string> GetAuthorizationUrlParameters()
    {
        var parameters = base.GetAuthorizationUrlParameters();
        _codeVerifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        parameters["code_challenge"] = CodeChallenge(_codeVerifier);
        parameters["code_challenge_method"] = "S256";
        return parameters;
    }

    public override Dictionary<string, string> GetAccessTokenParameters(string code)
    {
        // Without the verifier of our own authorization URL the exchange would go out unbound to it.
        if (string.IsNullOrEmpty(_codeVerifier)) throw new SecurityException("No code verifier was issued for this flow.");
        var parameters = base.GetAccessTokenParameters(code);
        parameters["code_verifier"] = _codeVerifier;
        return parameters;
    }

    /// <summary>The S256 challenge of a verifier: base64url of its SHA-256 digest, no padding.</summary>
    public static string CodeChallenge(string verifier) => Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).Replace('+', '-').Replace('/', '_').TrimEnd('=');
}

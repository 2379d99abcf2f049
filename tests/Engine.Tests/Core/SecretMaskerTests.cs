/*
 * Pins down what SecretMasker hides and what it leaves readable. The tables go from the narrowest
 * question to the widest: whether a field name is secret, whether a name and value together are,
 * and how a whole text comes out. The last test covers exact values registered at run time, which
 * are forgotten when the engine run ends, so it is the one that starts a host.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class SecretMaskerTests
{
    /// <summary>
    /// Case and separators do not decide: access_token and refreshToken are both secret. Nor is it
    /// enough to contain a telling word, since monkey, keyword, token_type and public_key stay
    /// readable. Names with "code" depend on the words around it: server_auth_code is secret, while
    /// error_code is not.
    /// </summary>
    [Theory]
    // secrets
    [InlineData("token", true)]
    [InlineData("jwt", true)]
    [InlineData("access_token", true)]
    [InlineData("refreshToken", true)]
    [InlineData("purchaseToken", true)]
    [InlineData("pay_token", true)]
    [InlineData("password", true)]
    [InlineData("phone_password", true)]
    [InlineData("pwd", true)]
    [InlineData("client_secret", true)]
    [InlineData("client_key", true)]
    [InlineData("session_key", true)]
    [InlineData("payload", true)]
    [InlineData("verification_code", true)]
    [InlineData("server_auth_code", true)]
    [InlineData("authorization_code", true)]
    [InlineData("serverAuthCode", true)]
    [InlineData("Authorization", true)]
    // readable
    [InlineData("code", false)]
    [InlineData("error_code", false)]
    [InlineData("errorCode", false)]
    [InlineData("http_code", false)]
    [InlineData("status_code", false)]
    [InlineData("response_code", false)]
    [InlineData("iso_country_code", false)]
    [InlineData("status", false)]
    [InlineData("token_type", false)]
    [InlineData("monkey", false)]
    [InlineData("keyword", false)]
    [InlineData("udid", false)]
    [InlineData("PublicKeyToken", false)]
    [InlineData("public_key", false)]
    [InlineData("", false)]
    public void Secret_names_are_told_from_codes_and_statuses(string name, bool secret) =>
        Assert.Equal(secret, SecretMasker.IsSecretName(name));

    /// <summary>
    /// For the bare name "code" the value decides: 404 and NetworkError stay, while a longer mix
    /// such as a1b2c3d4e5f6 is masked. The same value under error_code stays, because that name is
    /// already known as harmless. A secret name masks even a single character, but an empty value
    /// comes back empty.
    /// </summary>
    [Theory]
    [InlineData("code", "404", false)]
    [InlineData("code", "-1", false)]
    [InlineData("code", "NetworkError", false)]
    [InlineData("code", "Http404", false)]
    [InlineData("code", "4/0AfJohXn7kqB9sR2", true)]
    [InlineData("code", "a1b2c3d4e5f6", true)]
    [InlineData("error_code", "a1b2c3d4e5f6", false)]
    [InlineData("token", "", false)]
    [InlineData("token", "x", true)]
    public void A_bare_code_is_masked_only_when_it_is_shaped_like_a_credential(string name, string value, bool masked) =>
        Assert.Equal(masked ? SecretMasker.Mask : value, SecretMasker.Value(name, value));

    /// <summary>
    /// Each row gives the input and the exact result, so everything around a masked value must
    /// survive unchanged. An escaped quote must not end a value early, as in p\"q, and JSON nested
    /// inside a JSON string keeps its own escaping. Null and empty values are left alone, since
    /// they show that a field was missing. The word Bearer stays in front of its masked credential,
    /// and a token of three dotted parts is masked without any field name.
    /// </summary>
    [Theory]
    [InlineData("{\"jwt\":\"abc.def\",\"name\":\"x\"}", "{\"jwt\":\"******\",\"name\":\"x\"}")]
    [InlineData("{\"refresh_token\" : \"r1\",\"password\":\"p\\\"q\"}", "{\"refresh_token\" : \"******\",\"password\":\"******\"}")]
    [InlineData("{\"pay_token\":12345,\"code\":2001}", "{\"pay_token\":******,\"code\":2001}")]
    [InlineData("{\"token\":null,\"jwt\":\"\"}", "{\"token\":null,\"jwt\":\"\"}")]
    [InlineData("{\"iap_data\":\"{\\\"orderId\\\":\\\"GPA.1\\\",\\\"purchaseToken\\\":\\\"SECRET1\\\"}\"}", "{\"iap_data\":\"{\\\"orderId\\\":\\\"GPA.1\\\",\\\"purchaseToken\\\":\\\"******\\\"}\"}")]
    [InlineData("?client_key=K&udid=1&code=404&error_code=7", "?client_key=******&udid=1&code=404&error_code=7")]
    [InlineData("https://pay/page?a=1&jwt=&url_scheme=game", "https://pay/page?a=1&jwt=&url_scheme=game")]
    [InlineData("Download failed: code=404, status_code=503, url=http://x", "Download failed: code=404, status_code=503, url=http://x")]
    [InlineData("Authorization: Bearer abc.def-123", "Authorization: Bearer ******")]
    [InlineData("sent header bearer AbCdEf0123456789", "sent header bearer ******")]
    [InlineData("id eyJhbGciOi.eyJzdWIiOiIx.c2lnbmF0dXJl end", "id ****** end")]
    [InlineData("plain text, nothing here", "plain text, nothing here")]
    [InlineData("Type.GetType(A.B, Lib, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null) == null", "Type.GetType(A.B, Lib, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null) == null")]
    public void Text_masks_secret_fields_and_shapes_and_leaves_the_rest(string text, string expected) =>
        Assert.Equal(expected, SecretMasker.Text(text));

    [Fact]
    public void Registered_values_are_masked_until_the_engine_ends_and_short_codes_are_never_registered()
    {
        var host = HeadlessHost.Start(new EngineOptions { LogToStandardOutput = false });
        // Found in the text below by its value alone, with no field name beside it; the three
        // values registered after it are refused and stay readable.
        SecretMasker.Register("refresh-7f3a9c21");
        SecretMasker.Register("73519");          // a verification code: masked by its field name, not as a value
        SecretMasker.Register("q");              // a one-letter test token would mask "q" in every word
        SecretMasker.Register("123456789012");   // numbers occur in ordinary text
        Assert.Equal("sent ****** with code 73519, quick 123456789012", SecretMasker.Text("sent refresh-7f3a9c21 with code 73519, quick 123456789012"));
        host.Dispose();
        // Ending the run empties the registry, so the text that was masked a moment ago now comes
        // back unchanged.
        Assert.Equal(0, SecretMasker.RegisteredCount);
        Assert.Equal("sent refresh-7f3a9c21", SecretMasker.Text("sent refresh-7f3a9c21"));
    }
}

namespace ORV;

/// <summary>A login or refresh result of the Facebook library.</summary>
public sealed record FacebookLoginResult(string? Error, bool Cancelled, FacebookAccessToken? AccessToken)
{
    // The access token is a secret: the text form shows only whether there is one (the mask, or nothing).
    public override string ToString() =>
        "FacebookLoginResult { Error = " + Error + ", Cancelled = " + (Cancelled ? "True" : "False") + ", AccessToken = " + Engine.SecretMasker.Value(nameof(AccessToken), AccessToken?.TokenString) + " }";
}

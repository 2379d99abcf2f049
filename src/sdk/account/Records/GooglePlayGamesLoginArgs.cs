namespace ORV;

/// <summary>Init arguments of the Google Play Games channel.</summary>
public class GooglePlayGamesLoginArgs : DictObject<string, object?>
{
    public GooglePlayGamesLoginArgs SetClientId(string? clientId)
    {
        Set("id", clientId ?? "", false);
        return this;
    }
}

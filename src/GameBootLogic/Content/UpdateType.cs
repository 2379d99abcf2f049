namespace QEL.ResourceManagement;

/// <summary>When a content source is updated.</summary>
public enum UpdateType
{
    UpdateDisabled = 0,
    UpdateOnDemand = 1,
    UpdateInLogo = 2,
    UpdateInGame = 3,
    UpdateInStore = 4,
}

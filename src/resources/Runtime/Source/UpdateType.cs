namespace QEL.ResourceManagement;

/// <summary>How a content source is brought up to date; stored in one byte in source-list files.</summary>
public enum UpdateType
{
    UpdateDisabled = 0,
    UpdateOnDemand = 1,
    UpdateInLogo = 2,
    UpdateInGame = 3,
    UpdateInStore = 4,
}

using QEL.ResourceManagement;

namespace QEL;

/// <summary>How one configured streaming group is requested at start-up.</summary>
public sealed class RetrieveSetting
{
    public RetrieveTiming retrieveTiming;
    public RetrieveType retrieveType = RetrieveType.Immediately;
}

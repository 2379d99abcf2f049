namespace ORV;

/// <summary>Counts of one box.</summary>
public class BoxInfo
{
    public int BoxId;
    public int UnReadNum;
    public int TotalNum;
}

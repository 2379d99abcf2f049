namespace ORV;

/// <summary>A store purchase as the Java billing bridge reports it.</summary>
public partial class ProductDetail
{
    /// <summary>The purchase JSON as received.</summary>
    public string Json { get; set; } = "";
}

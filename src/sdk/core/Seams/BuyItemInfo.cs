namespace ORV;

/// <summary>A purchase request of the game; the core reads the product id for its log lines.</summary>
public partial class BuyItemInfo
{
    public string ProductID { get; set; } = "";
}

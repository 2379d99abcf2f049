namespace Evaluator.Bench;

/// <summary>The object graph of the instance-chain request.</summary>
public sealed class Hero
{
    public Hero? Friend { get; set; }
    public string Name { get; set; } = "hero";
}

namespace Game;

/// <summary>Stands for the renamed "Game.Hero" of a build whose names were replaced.</summary>
public class QWERTYUIO1
{
    public int ZXCVBNMAS2 = 10;

    public string PLMOKNIJB3 { get; set; } = "knight";

    public int HBGTYRFVC4(int amount) => ZXCVBNMAS2 + amount;
}

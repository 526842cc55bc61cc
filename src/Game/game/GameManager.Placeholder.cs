namespace Corvane.Quorbit;

// Placeholder members so the class builds until the level flow lands; removed by its author.
public partial class GameManager
{
    public string SaveId => "game";
    public Dictionary<string, object> Save() => new();
}

namespace Corvane.Quorbit;

public partial class GameManager
{
    /// <summary>One level: its mazes in play order.</summary>
    public class LevelInfo
    {
        /// <summary>Setting: the level files of this level in play order. Absent on generated levels.</summary>
        public List<LevelFile>? levelFiles;

        /// <summary>1-based number shown to the player; 0 on generated levels.</summary>
        public int LevelNumber { get; set; }

        /// <summary>The mazes in play order.</summary>
        public List<LevelData> LevelDatas { get; set; } = new();

        /// <summary>Balls of a generated level, spawned anew for each maze; 0 for levels from files.</summary>
        public int BallsTotal { get; set; }
    }
}

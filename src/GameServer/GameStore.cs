namespace Vantor.GameServer;

/// <summary>A player's stored record.</summary>
public sealed record PlayerRecord(int Id, string OpenId, string Nickname, int Level, int Exp, long Coins, int Wins, int Battles, bool AdRewardTaken, bool Created);

/// <summary>One building placed on a player's home map.</summary>
public readonly record struct BuildingRecord(int Kind, int X, int Y);

/// <summary>A chat line as stored.</summary>
public sealed record ChatRecord(int PlayerId, string Nickname, string Text, long Time);

/// <summary>The result of a battle applied to a player.</summary>
public sealed record BattleOutcome(bool Victory, long CoinsGained, int ExpGained);

/// <summary>A hero a player owns: level and the experience inside that level.</summary>
public readonly record struct HeroRecord(int HeroId, int Level, int Star, int Exp);

/// <summary>One hero's level and experience before and after a battle.</summary>
public readonly record struct HeroGrowthRecord(int HeroId, int LevelBefore, int ExpBefore, int Level, int Exp, int ExpGained)
{
    public bool LevelUp => Level > LevelBefore;
}

/// <summary>
/// Where the game server keeps players. Every write is durable when the call returns, so a reply the server
/// sends after it never acknowledges something a crash could lose. Implementations are safe to call from many
/// sessions at once.
/// </summary>
public interface IGameStore : IDisposable
{
    /// <summary>The player of a platform identity, made on first login (Created = true then).</summary>
    PlayerRecord LoginPlayer(string openId, string nickname);

    PlayerRecord? GetPlayer(int playerId);

    IReadOnlyList<HeroRecord> GetHeroes(int playerId);

    (IReadOnlyList<BuildingRecord> Buildings, int Version) GetHome(int playerId);

    /// <summary>
    /// Replaces the home layout when the stored version is still <paramref name="baseVersion"/> (the one the edit
    /// started from; 0 before the first save) and returns the new version; null, and nothing written, when another
    /// save came first.
    /// </summary>
    int? SaveHome(int playerId, IReadOnlyList<BuildingRecord> buildings, int baseVersion);

    /// <summary>
    /// Adds a battle's rewards in one transaction: coins and experience for the player, the same experience for each
    /// of the team's heroes it owns. Returns the player afterwards, whether the player's level went up, and each
    /// hero's growth in team order.
    /// </summary>
    (PlayerRecord Player, bool LevelUp, IReadOnlyList<HeroGrowthRecord> Heroes) ApplyBattle(int playerId, BattleOutcome outcome, IReadOnlyList<int> team);

    /// <summary>Grants the one-time ad reward; false when it was already taken.</summary>
    bool TakeAdReward(int playerId, long coins);

    void AddChat(ChatRecord line);

    IReadOnlyList<ChatRecord> RecentChat(int count);
}

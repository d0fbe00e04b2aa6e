namespace Vantor.GameServer;

/// <summary>A player's stored record.</summary>
public sealed record PlayerRecord(int Id, string OpenId, string Nickname, int Level, int Exp, long Coins, int Wins, int Battles, bool AdRewardTaken, bool Created);

/// <summary>One building placed on a player's home map.</summary>
public readonly record struct BuildingRecord(int Kind, int X, int Y);

/// <summary>A chat line as stored.</summary>
public sealed record ChatRecord(int PlayerId, string Nickname, string Text, long Time);

/// <summary>The result of a battle applied to a player.</summary>
public sealed record BattleOutcome(bool Victory, long CoinsGained, int ExpGained);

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

    IReadOnlyList<(int HeroId, int Level, int Star)> GetHeroes(int playerId);

    (IReadOnlyList<BuildingRecord> Buildings, int Version) GetHome(int playerId);

    /// <summary>Replaces the home layout and returns its new version.</summary>
    int SaveHome(int playerId, IReadOnlyList<BuildingRecord> buildings);

    /// <summary>Adds a battle's rewards; returns the player afterwards and whether the level went up.</summary>
    (PlayerRecord Player, bool LevelUp) ApplyBattle(int playerId, BattleOutcome outcome);

    /// <summary>Grants the one-time ad reward; false when it was already taken.</summary>
    bool TakeAdReward(int playerId, long coins);

    void AddChat(ChatRecord line);

    IReadOnlyList<ChatRecord> RecentChat(int count);
}

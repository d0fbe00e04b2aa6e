/*
 * Keeps players, heroes, home layouts and chat in SQLite tables that the constructor creates or
 * upgrades before any other call can run. Writes, and the reads of homes and chat, hold _gate and
 * use the one connection _db through Command. Changes of several statements open a transaction,
 * hand it to each helper and commit at the end, so an early return or an exception rolls
 * everything back. GetPlayer and GetHeroes skip the gate: they rent a Reader, set its parameter,
 * run the prepared query and give it back. Dispose raises _disposed, empties the pool, then closes
 * _db under the gate.
 */
using Microsoft.Data.Sqlite;

namespace Vantor.GameServer;

/// <summary>
/// The game store in one SQLite file (write-ahead log, full sync on commit). Every statement is parameterised;
/// one connection serves all writes under a lock. The reads every state request makes (the player and its heroes)
/// go through a small pool of read-only connections with their statements prepared once: with the write-ahead
/// log they see every committed write and neither wait for the writer nor for each other.
/// </summary>
public sealed class SqliteGameStore : IGameStore
{
    public const int StartLevel = 1;
    public const long StartCoins = 500;
    /// <summary>
    /// Inserted at level 1, star 1 in the same transaction as the new player, so a player never
    /// exists without them.
    /// </summary>
    public static readonly int[] StartHeroes = [1, 2, 3, 4, 5, 6];

    /// <summary>
    /// Once the constructor has finished, use it only while holding _gate.
    /// </summary>
    readonly SqliteConnection _db;
    readonly object _gate = new();
    /// <summary>
    /// Holds idle readers only; a rented one is out of the bag and belongs to its caller until
    /// ReturnReader.
    /// </summary>
    readonly System.Collections.Concurrent.ConcurrentBag<Reader> _readers = new();
    readonly string _connectionString;
    /// <summary>
    /// Volatile because RentReader and ReturnReader check it without taking _gate.
    /// </summary>
    volatile bool _disposed;

    /// <summary>
    /// Absolute path of the database file. The property hides System.IO.Path inside this class,
    /// hence the full names in the constructor.
    /// </summary>
    public string Path { get; }

    public SqliteGameStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        // The library's own pooling is off, so disposing a connection really closes it; reuse is
        // left to _readers.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        _db = new SqliteConnection(_connectionString);
        _db.Open();
        // The journal mode stays with the database file, but synchronous and foreign_keys apply to
        // this connection alone and must be set at each open.
        Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON;");
        // IF NOT EXISTS lets this run at every start, but it leaves an existing table's columns as
        // they are; a new column therefore also needs an upgrade step like the one below.
        Exec("""
            CREATE TABLE IF NOT EXISTS players (
              id INTEGER PRIMARY KEY AUTOINCREMENT,
              openid TEXT NOT NULL UNIQUE,
              nickname TEXT NOT NULL,
              level INTEGER NOT NULL,
              exp INTEGER NOT NULL,
              coins INTEGER NOT NULL,
              wins INTEGER NOT NULL DEFAULT 0,
              battles INTEGER NOT NULL DEFAULT 0,
              ad_reward INTEGER NOT NULL DEFAULT 0,
              created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS heroes (
              player_id INTEGER NOT NULL REFERENCES players(id),
              hero_id INTEGER NOT NULL,
              level INTEGER NOT NULL,
              star INTEGER NOT NULL,
              exp INTEGER NOT NULL DEFAULT 0,
              PRIMARY KEY (player_id, hero_id));
            CREATE TABLE IF NOT EXISTS home_versions (
              player_id INTEGER PRIMARY KEY REFERENCES players(id),
              version INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS buildings (
              player_id INTEGER NOT NULL REFERENCES players(id),
              idx INTEGER NOT NULL,
              kind INTEGER NOT NULL,
              x INTEGER NOT NULL,
              y INTEGER NOT NULL,
              PRIMARY KEY (player_id, idx));
            CREATE TABLE IF NOT EXISTS chat (
              id INTEGER PRIMARY KEY AUTOINCREMENT,
              player_id INTEGER NOT NULL,
              nickname TEXT NOT NULL,
              text TEXT NOT NULL,
              time INTEGER NOT NULL);
            """);
        // databases made before heroes had experience get the column (every existing hero starts at 0)
        bool hasExp = false;
        using (var c = Command("SELECT name FROM pragma_table_info('heroes')", null))
        using (var r = c.ExecuteReader())
            while (r.Read()) hasExp |= r.GetString(0) == "exp";
        // Adding a column that exists is an error, hence the check; SQLite also demands a non-null
        // default when a NOT NULL column is added.
        if (!hasExp) Exec("ALTER TABLE heroes ADD COLUMN exp INTEGER NOT NULL DEFAULT 0");
    }

    void Exec(string sql)
    {
        using var c = _db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Builds a command on the writer connection; the caller disposes it. While a transaction is
    /// open, tx must be that transaction, or the library refuses to execute. Null values become
    /// DBNull because a parameter with a plain null counts as unset.
    /// </summary>
    SqliteCommand Command(string sql, SqliteTransaction? tx, params (string Name, object? Value)[] args)
    {
        var c = _db.CreateCommand();
        c.CommandText = sql;
        c.Transaction = tx;
        foreach (var (n, v) in args) c.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return c;
    }

    public PlayerRecord LoginPlayer(string openId, string nickname)
    {
        lock (_gate)
        {
            // Lookup and insert share one hold of the gate, so of two simultaneous first logins
            // the second finds the first one's row instead of breaking the UNIQUE rule on openid.
            // A known player keeps the stored nickname; the one passed in is ignored.
            if (Find("openid = $o", null, ("$o", openId)) is { } known) return known;
            using var tx = _db.BeginTransaction();
            long id;
            using (var c = Command("INSERT INTO players (openid, nickname, level, exp, coins, created) VALUES ($o, $n, $l, 0, $c, $t) RETURNING id",
                       tx, ("$o", openId), ("$n", nickname), ("$l", StartLevel), ("$c", StartCoins), ("$t", DateTimeOffset.UtcNow.ToUnixTimeSeconds())))
                id = (long)c.ExecuteScalar()!;
            foreach (var h in StartHeroes)
                using (var c = Command("INSERT INTO heroes (player_id, hero_id, level, star) VALUES ($p, $h, 1, 1)", tx, ("$p", id), ("$h", h)))
                    c.ExecuteNonQuery();
            tx.Commit();
            // Read back after the commit, which is why no transaction is passed. Find reports
            // Created as false, so the flag is set here.
            return Find("id = $id", null, ("$id", id))! with { Created = true };
        }
    }

    /// <summary>
    /// The where text is joined into the SQL, so it must be fixed text with $ placeholders, and
    /// values go in args. The column order is what the GetInt32 and GetString indexes rely on, and
    /// Reader.Player repeats it.
    /// </summary>
    PlayerRecord? Find(string where, SqliteTransaction? tx, params (string, object?)[] args)
    {
        using var c = Command("SELECT id, openid, nickname, level, exp, coins, wins, battles, ad_reward FROM players WHERE " + where, tx, args);
        using var r = c.ExecuteReader();
        if (!r.Read()) return null;
        return new PlayerRecord(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt64(5),
            r.GetInt32(6), r.GetInt32(7), r.GetInt32(8) != 0, false);
    }

    public PlayerRecord? GetPlayer(int playerId)
    {
        var reader = RentReader();
        try
        {
            reader.PlayerId.Value = playerId;
            // Disposed when the try block is left, before the finally hands the reader on, so the
            // next renter never meets a command with an open result.
            using var r = reader.Player.ExecuteReader();
            if (!r.Read()) return null;
            return new PlayerRecord(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt64(5),
                r.GetInt32(6), r.GetInt32(7), r.GetInt32(8) != 0, false);
        }
        finally { ReturnReader(reader); }
    }

    /// <summary>
    /// An unknown player gives an empty list, not null.
    /// </summary>
    public IReadOnlyList<HeroRecord> GetHeroes(int playerId)
    {
        var reader = RentReader();
        try
        {
            reader.HeroesPlayerId.Value = playerId;
            using var r = reader.Heroes.ExecuteReader();
            var list = new List<HeroRecord>();
            while (r.Read()) list.Add(new HeroRecord(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)));
            return list;
        }
        finally { ReturnReader(reader); }
    }

    /// <summary>
    /// The same query as GetHeroes, but on the writer connection, so ApplyBattle reads inside its
    /// own transaction.
    /// </summary>
    List<HeroRecord> Heroes(int playerId, SqliteTransaction? tx)
    {
        using var c = Command("SELECT hero_id, level, star, exp FROM heroes WHERE player_id = $p ORDER BY hero_id", tx, ("$p", playerId));
        using var r = c.ExecuteReader();
        var list = new List<HeroRecord>();
        while (r.Read()) list.Add(new HeroRecord(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2), r.GetInt32(3)));
        return list;
    }

    /// <summary>A read-only connection with the hot reads prepared on it; used by one caller at a time.</summary>
    sealed class Reader : IDisposable
    {
        public readonly SqliteConnection Connection;
        public readonly SqliteCommand Player, Heroes;
        /// <summary>
        /// Kept so that a call only changes the value and the prepared statement is reused.
        /// </summary>
        public readonly SqliteParameter PlayerId, HeroesPlayerId;

        public Reader(string connectionString)
        {
            // The connection string allows writing; query_only below is what makes this connection
            // refuse it.
            Connection = new SqliteConnection(connectionString);
            Connection.Open();
            using (var c = Connection.CreateCommand())
            {
                // a reader runs two small indexed queries: a small page cache each keeps the pool's memory low
                c.CommandText = "PRAGMA query_only=ON; PRAGMA cache_size=-256;";
                c.ExecuteNonQuery();
            }
            Player = Connection.CreateCommand();
            Player.CommandText = "SELECT id, openid, nickname, level, exp, coins, wins, battles, ad_reward FROM players WHERE id = $id";
            PlayerId = Player.Parameters.Add("$id", SqliteType.Integer);
            Heroes = Connection.CreateCommand();
            Heroes.CommandText = "SELECT hero_id, level, star, exp FROM heroes WHERE player_id = $p ORDER BY hero_id";
            HeroesPlayerId = Heroes.Parameters.Add("$p", SqliteType.Integer);
            // Placeholder values; each read sets the wanted id before executing.
            PlayerId.Value = 0;
            HeroesPlayerId.Value = 0;
            Player.Prepare();
            Heroes.Prepare();
        }

        public void Dispose()
        {
            Player.Dispose();
            Heroes.Dispose();
            Connection.Dispose();
        }
    }

    /// <summary>
    /// Limits the readers kept, not those open at once: twenty simultaneous reads open twenty
    /// connections, and those returned when eight are already idle are closed.
    /// </summary>
    const int MaxIdleReaders = 8;

    Reader RentReader()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // Never waits for a reader: an empty pool means opening and preparing a new one.
        return _readers.TryTake(out var r) ? r : new Reader(_connectionString);
    }

    void ReturnReader(Reader r)
    {
        if (_disposed || _readers.Count >= MaxIdleReaders) r.Dispose();
        else _readers.Add(r);
        // Dispose may raise the flag and drain the bag between the check above and the Add.
        // Checking again lets this caller take a reader back out, so none stays open in a drained
        // pool.
        if (_disposed && _readers.TryTake(out var late)) late.Dispose();
    }

    /// <summary>
    /// Both queries run under one hold of the gate, so the version belongs to exactly the buildings
    /// returned. A player who never saved gets an empty list and version 0.
    /// </summary>
    public (IReadOnlyList<BuildingRecord> Buildings, int Version) GetHome(int playerId)
    {
        lock (_gate)
        {
            int version = 0;
            using (var c = Command("SELECT version FROM home_versions WHERE player_id = $p", null, ("$p", playerId)))
                if (c.ExecuteScalar() is long v) version = (int)v;
            // idx is the position in the saved list, so the layout comes back in the order it was
            // given.
            using var q = Command("SELECT kind, x, y FROM buildings WHERE player_id = $p ORDER BY idx", null, ("$p", playerId));
            using var r = q.ExecuteReader();
            var list = new List<BuildingRecord>();
            while (r.Read()) list.Add(new BuildingRecord(r.GetInt32(0), r.GetInt32(1), r.GetInt32(2)));
            return (list, version);
        }
    }

    /// <summary>
    /// With version 3 stored, two edits both based on 3 end with the first getting 4 and the second
    /// null. An empty list is a valid layout: it clears the buildings and still raises the version.
    /// </summary>
    public int? SaveHome(int playerId, IReadOnlyList<BuildingRecord> buildings, int baseVersion)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            int stored = 0;
            using (var c = Command("SELECT version FROM home_versions WHERE player_id = $p", tx, ("$p", playerId)))
                if (c.ExecuteScalar() is long v) stored = (int)v;
            if (stored != baseVersion) return null; // the transaction rolls back untouched
            using (var c = Command("DELETE FROM buildings WHERE player_id = $p", tx, ("$p", playerId))) c.ExecuteNonQuery();
            for (int i = 0; i < buildings.Count; i++)
                using (var c = Command("INSERT INTO buildings (player_id, idx, kind, x, y) VALUES ($p, $i, $k, $x, $y)", tx,
                           ("$p", playerId), ("$i", i), ("$k", buildings[i].Kind), ("$x", buildings[i].X), ("$y", buildings[i].Y)))
                    c.ExecuteNonQuery();
            int version;
            // The first save inserts version 1, which fits the 0 assumed when no row exists; later
            // saves add one.
            using (var c = Command("INSERT INTO home_versions (player_id, version) VALUES ($p, 1) ON CONFLICT(player_id) DO UPDATE SET version = version + 1 RETURNING version", tx, ("$p", playerId)))
                version = (int)(long)c.ExecuteScalar()!;
            tx.Commit();
            return version;
        }
    }

    public (PlayerRecord Player, bool LevelUp, IReadOnlyList<HeroGrowthRecord> Heroes) ApplyBattle(int playerId, BattleOutcome outcome, IReadOnlyList<int> team)
    {
        lock (_gate)
        {
            using var tx = _db.BeginTransaction();
            var p = Find("id = $id", tx, ("$id", playerId)) ?? throw new InvalidOperationException($"no player {playerId}");
            int level = p.Level, exp = p.Exp + outcome.ExpGained;
            // One battle can give several levels. At level 1 with 90 experience, a gain of 250
            // makes 340: less 100 is level 2 with 240, less 200 is level 3 with 40, short of the
            // 300 needed next.
            while (exp >= ExpForNext(level)) { exp -= ExpForNext(level); level++; }
            using (var c = Command("UPDATE players SET level = $l, exp = $e, coins = coins + $c, wins = wins + $w, battles = battles + 1 WHERE id = $id", tx,
                       ("$l", level), ("$e", exp), ("$c", outcome.CoinsGained), ("$w", outcome.Victory ? 1 : 0), ("$id", playerId)))
                c.ExecuteNonQuery();
            var owned = Heroes(playerId, tx).ToDictionary(h => h.HeroId);
            var growth = new List<HeroGrowthRecord>();
            // A hero listed twice is rewarded once, at its first place in the team.
            foreach (var id in team.Distinct())
            {
                // Heroes the player does not own are skipped and have no entry in the result.
                if (!owned.TryGetValue(id, out var h)) continue;
                int hl = h.Level, he = h.Exp + outcome.ExpGained;
                while (hl < MaxHeroLevel && he >= HeroExpForNext(hl)) { he -= HeroExpForNext(hl); hl++; }
                // At the top level experience stops at the full bar. Level 98 with 4800 plus 6000
                // makes 10800; less 4900 is level 99 with 5900, cut to 4950.
                if (hl == MaxHeroLevel) he = Math.Min(he, HeroExpForNext(hl));
                using (var c = Command("UPDATE heroes SET level = $l, exp = $e WHERE player_id = $p AND hero_id = $h", tx,
                           ("$l", hl), ("$e", he), ("$p", playerId), ("$h", id)))
                    c.ExecuteNonQuery();
                // h still holds the values read before the update. ExpGained is the battle's
                // award, even when the cap above kept less of it.
                growth.Add(new HeroGrowthRecord(id, h.Level, h.Exp, hl, he, outcome.ExpGained));
            }
            tx.Commit();
            return (Find("id = $id", null, ("$id", playerId))!, level > p.Level, growth);
        }
    }

    /// <summary>Experience a player needs to leave a level.</summary>
    public static int ExpForNext(int level) => 100 * Math.Max(1, level);

    /// <summary>The highest level a hero reaches.</summary>
    public const int MaxHeroLevel = 99;

    /// <summary>Experience a hero needs to leave a level.</summary>
    public static int HeroExpForNext(int level) => 50 * Math.Max(1, level);

    public bool TakeAdReward(int playerId, long coins)
    {
        lock (_gate)
        {
            // The ad_reward = 0 condition makes check and grant one statement: the first call
            // changes one row, a repeat changes none. An unknown player also gives false.
            using var c = Command("UPDATE players SET ad_reward = 1, coins = coins + $c WHERE id = $id AND ad_reward = 0", null, ("$c", coins), ("$id", playerId));
            return c.ExecuteNonQuery() == 1;
        }
    }

    public void AddChat(ChatRecord line)
    {
        lock (_gate)
        {
            using var c = Command("INSERT INTO chat (player_id, nickname, text, time) VALUES ($p, $n, $t, $time)", null,
                ("$p", line.PlayerId), ("$n", line.Nickname), ("$t", line.Text), ("$time", line.Time));
            c.ExecuteNonQuery();
        }
    }

    public IReadOnlyList<ChatRecord> RecentChat(int count)
    {
        lock (_gate)
        {
            // The inner query picks the newest lines, the outer one puts them oldest first: with
            // ids 1 to 10 and a count of 3, the result is 8, 9, 10.
            using var c = Command("SELECT player_id, nickname, text, time FROM (SELECT * FROM chat ORDER BY id DESC LIMIT $n) ORDER BY id", null, ("$n", count));
            using var r = c.ExecuteReader();
            var list = new List<ChatRecord>();
            while (r.Read()) list.Add(new ChatRecord(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetInt64(3)));
            return list;
        }
    }

    public void Dispose()
    {
        // Raised before the drain, so a reader still in use is closed by ReturnReader instead of
        // going back to the pool.
        _disposed = true;
        while (_readers.TryTake(out var r)) r.Dispose();
        // Taking the gate lets a running write finish before its connection closes.
        lock (_gate) _db.Dispose();
    }
}

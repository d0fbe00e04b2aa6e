namespace Vantor.GameServer;

/// <summary>The heroes of the game and the stages' enemies.</summary>
public static class Catalogue
{
    public sealed record HeroKind(int Id, string Name, string Title, int Hp, int Attack);

    public static readonly IReadOnlyList<HeroKind> Heroes =
    [
        new(1, "烈焰剑士", "以剑为誓，烈焰不熄", 520, 64),
        new(2, "寒冰法师", "冰封千里的智者", 380, 88),
        new(3, "疾风射手", "箭无虚发", 420, 76),
        new(4, "大地守卫", "坚如磐石的盾", 760, 42),
        new(5, "暗影刺客", "夜色中的一击", 400, 92),
        new(6, "圣光牧师", "光芒护佑众人", 460, 50),
    ];

    public static HeroKind? Hero(int id) => Heroes.FirstOrDefault(h => h.Id == id);

    static readonly string[] EnemyNames = ["史莱姆", "骷髅兵", "石像鬼"];

    /// <summary>The three enemies of a stage (1 and up): stronger stage by stage.</summary>
    public static IEnumerable<(string Name, int Hp, int Attack)> Enemies(int stage)
    {
        stage = Math.Clamp(stage, 1, 100);
        for (int i = 0; i < 3; i++)
            yield return (EnemyNames[i], 300 + 60 * stage + 40 * i, 40 + 8 * stage + 4 * i);
    }

    /// <summary>Hit points and attack of a hero at a level (10% more per level).</summary>
    public static (int Hp, int Attack) Stats(HeroKind h, int level) =>
        ((int)(h.Hp * (1 + 0.1 * (level - 1))), (int)(h.Attack * (1 + 0.1 * (level - 1))));
}

/// <summary>
/// Resolves a battle from a seed: the same seed, team and stage always give the same events. Units act in uid
/// order, each hitting a random living enemy for 80–120% of its attack (15% critical hits ×1.5), for at most
/// <see cref="MaxTurns"/> turns; the team that still stands wins (a draw is a defeat).
/// </summary>
public static class BattleResolver
{
    public const int MaxTurns = 30;

    public sealed class Unit
    {
        public int Uid, Team, HeroId, Hp, MaxHp, Attack;
        public string Name = "";
    }

    public readonly record struct Hit(int Turn, int Attacker, int Target, int Damage, bool Crit, int TargetHp, bool Killed);

    public static (List<Unit> Units, List<Hit> Hits, bool Victory) Resolve(int seed, IReadOnlyList<(int HeroId, int Level)> team, int stage)
    {
        var rng = new Random(seed);
        var units = new List<Unit>();
        foreach (var (heroId, level) in team.Take(3))
        {
            if (Catalogue.Hero(heroId) is not { } kind) continue;
            var (hp, atk) = Catalogue.Stats(kind, level);
            units.Add(new Unit { Uid = units.Count + 1, Team = 0, HeroId = heroId, Name = kind.Name, Hp = hp, MaxHp = hp, Attack = atk });
        }
        foreach (var (name, hp, atk) in Catalogue.Enemies(stage))
            units.Add(new Unit { Uid = units.Count + 1, Team = 1, HeroId = 0, Name = name, Hp = hp, MaxHp = hp, Attack = atk });
        var start = units.Select(u => new Unit { Uid = u.Uid, Team = u.Team, HeroId = u.HeroId, Name = u.Name, Hp = u.Hp, MaxHp = u.MaxHp, Attack = u.Attack }).ToList();
        var hits = new List<Hit>();
        for (int turn = 1; turn <= MaxTurns && Alive(units, 0) && Alive(units, 1); turn++)
        {
            foreach (var u in units)
            {
                if (u.Hp <= 0) continue;
                var foes = units.Where(t => t.Team != u.Team && t.Hp > 0).ToList();
                if (foes.Count == 0) break;
                var target = foes[rng.Next(foes.Count)];
                bool crit = rng.NextDouble() < 0.15;
                int damage = (int)Math.Round(u.Attack * (0.8 + 0.4 * rng.NextDouble()) * (crit ? 1.5 : 1.0));
                target.Hp = Math.Max(0, target.Hp - damage);
                hits.Add(new Hit(turn, u.Uid, target.Uid, damage, crit, target.Hp, target.Hp == 0));
            }
        }
        return (start, hits, Alive(units, 0) && !Alive(units, 1));
    }

    static bool Alive(List<Unit> units, int team) => units.Any(u => u.Team == team && u.Hp > 0);

    /// <summary>What a battle is worth.</summary>
    public static BattleOutcome Rewards(bool victory, int stage) =>
        victory ? new BattleOutcome(true, 100 + 20 * Math.Clamp(stage, 1, 100), 60) : new BattleOutcome(false, 20, 15);
}

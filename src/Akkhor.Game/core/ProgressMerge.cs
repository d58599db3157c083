namespace Akkhor.Game.Core;

/// <summary>
/// Folds a progress record into the store's copy the way the server folds it into its own:
/// each stage value keeps its best, the unlocked (level, stage) pair only moves forward, total
/// score and XP only grow, a level's star is the integer mean of its stage stars. Folding a
/// record twice changes nothing.
/// </summary>
public static class ProgressMerge
{
    public static void Into(GameDataManager store, GameData sent)
    {
        if (sent.last_unlock_level > store.lastUnlockedLevel)
        {
            store.lastUnlockedLevel = sent.last_unlock_level;
            store.lastUnlockedStage = sent.last_unlock_stage;
        }
        else if (sent.last_unlock_level == store.lastUnlockedLevel)
            store.lastUnlockedStage = Math.Max(store.lastUnlockedStage, sent.last_unlock_stage);
        store.totalScore = Math.Max(store.totalScore, sent.total_score);
        store.totalExperiencePoint = Math.Max(store.totalExperiencePoint, sent.xp);
        store.data = Levels(store.data, sent.data);
    }

    /// <summary>Two records folded into one: sending it equals sending both.</summary>
    public static GameData Fold(GameData a, GameData b)
    {
        var (level, stage) = b.last_unlock_level > a.last_unlock_level ? (b.last_unlock_level, b.last_unlock_stage)
            : b.last_unlock_level == a.last_unlock_level ? (a.last_unlock_level, Math.Max(a.last_unlock_stage, b.last_unlock_stage))
            : (a.last_unlock_level, a.last_unlock_stage);
        return new GameData
        {
            last_unlock_level = level,
            last_unlock_stage = stage,
            total_score = Math.Max(a.total_score, b.total_score),
            xp = Math.Max(a.xp, b.xp),
            UUID = b.UUID != 0 ? b.UUID : a.UUID,
            data = Levels(a.data, b.data),
        };
    }

    private static Data[] Levels(Data[]? mine, Data[]? incoming)
    {
        var result = (mine ?? []).Where(d => d != null).Select(d => new Data(d.level, d.star, d.scores.Where(s => s != null).Select(s => s.Clone()).ToArray())).ToList();
        foreach (var level in incoming ?? [])
        {
            if (level == null) continue;
            var target = result.FirstOrDefault(d => d.level == level.level);
            if (target == null)
            {
                target = new Data(level.level, level.star, []);
                result.Add(target);
            }
            var stages = target.scores.ToList();
            foreach (var s in level.scores ?? [])
            {
                if (s == null) continue;
                var old = stages.FirstOrDefault(x => x.stage == s.stage);
                if (old == null) stages.Add(s.Clone());
                else
                {
                    old.time = Math.Max(old.time, s.time);
                    old.score = Math.Max(old.score, s.score);
                    old.gem = Math.Max(old.gem, s.gem);
                    old.star = Math.Max(old.star, s.star);
                }
            }
            stages.Sort((x, y) => x.stage.CompareTo(y.stage));
            target.scores = stages.ToArray();
            target.star = target.scores.Length == 0 ? Math.Max(target.star, level.star) : (int)(target.scores.Sum(x => (long)x.star) / target.scores.Length);
        }
        return result.ToArray();
    }
}

/*
 * Pins the JSON text of the progress records and how it is read back: exact member order and
 * spacing on writing, and defaults for missing members on reading. Records are built, written and
 * parsed in memory, so no game fixture is needed.
 */
using Akkhor.Game.Core;

namespace Akkhor.Game.Tests.Core;

public sealed class ProgressRecordTests
{
    [Fact]
    public void GameData_text_is_compact_with_keys_in_field_order()
    {
        var json = GameData.ToJson(3, 2, 950, 120, 17, [new Data(3, 2, [new Scores(2, 41, 120, 5, 2)])]);
        Assert.Equal("""{"last_unlock_level":3,"last_unlock_stage":2,"total_score":950,"xp":120,"UUID":17,"data":[{"level":3,"star":2,"scores":[{"stage":2,"time":41,"score":120,"gem":5,"star":2}]}]}""", json);
        Assert.Equal("""{"stage":1,"time":-5,"score":0,"gem":0,"star":3}""", Scores.ToJson(1, -5, 0, 0, 3));
        // A null score array is written as an empty list.
        Assert.Equal("""{"level":1,"star":0,"scores":[]}""", Data.ToJson(1, 0, null));
    }

    [Fact]
    public void Data_ToJson_copies_the_array_it_is_given()
    {
        var scores = new[] { new Scores(1, 1, 1, 1, 1) };
        var data = new Data(1, 1, scores);
        // Replacing the caller's slot after construction must not reach the record.
        scores[0] = new Scores(9, 9, 9, 9, 9);
        Assert.Equal(1, data.scores[0].stage);
    }

    [Fact]
    public void Records_read_back_and_tolerate_missing_members()
    {
        var text = GameData.ToJson(3, 2, 950, 120, 17, [new Data(3, 2, [new Scores(2, 41, 120, 5, 2)])]);
        Assert.Equal(text, GameData.FromJson(text)!.ToJson());
        // The quoted number is read as 12 and the stray 7 is dropped.
        var sparse = GameData.FromJson("""{"xp":"12","data":[{"level":2},7]}""")!;
        Assert.Equal(12, sparse.xp);
        Assert.Single(sparse.data);
        Assert.Empty(sparse.data[0].scores);
        Assert.Null(GameData.FromJson("not json"));
    }
}

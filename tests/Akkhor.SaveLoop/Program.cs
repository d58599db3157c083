using Akkhor.Engine.Storage;
using Akkhor.Game.Core;

// Saves like the game does, as fast as it can, until it is killed:
//   Akkhor.SaveLoop <data folder> <first result number>
// For each result n it keeps an upload in the progress outbox, then records n in the preferences,
// then prints "ack n". A printed ack means both saves returned, so the result must survive a kill.
// Result n lands in its own cell (level n / 20 + 1, stage n % 20 + 1) with score n, so folding
// kept records together never hides one.
if (args.Length < 2 || !int.TryParse(args[1], out var next))
{
    Console.Error.WriteLine("usage: Akkhor.SaveLoop <data folder> <first result number>");
    return 2;
}
const int Player = 7;
using var folder = UserData.Use(args[0]);
var prefs = new PrefsStore(args[0]);
Console.WriteLine("ready");
for (int n = next; ; n++)
{
    var json = GameData.ToJson(Cell(n).Level, Cell(n).Stage, n, n, Player,
        [new Data(Cell(n).Level, 1, [new Scores(Cell(n).Stage, 10, n, 1, 1)])]);
    ProgressOutbox.Add(json, Player);
    prefs.SetInt("lastResult", n);
    // Some bulk, so a write takes long enough to be caught in the middle.
    prefs.SetString("note", new string((char)('a' + n % 26), 2000 + n % 500));
    Console.WriteLine("ack " + n);
}

static (int Level, int Stage) Cell(int n) => (n / 20 + 1, n % 20 + 1);

/*
 * Runs the content tool from its command line. RunAsync lets the two partial hooks fill the
 * command list through Register, then chooses by the first argument and passes the rest on. Exit
 * code 0 means success, 1 a listing or failed check, 2 an unknown command; other codes come from
 * the commands themselves.
 */
namespace Akkhor.ContentBuilder;

/// <summary>Dispatches sub-commands. Word content (curriculum, lexicon, questions, clues) and
/// media content (letters, pictures, videos, books) register their commands here.</summary>
public static partial class Commands
{
    private static readonly List<(string Name, string Help, Func<string[], Task<int>> Run)> All = new();

    public static void Register(string name, string help, Func<string[], Task<int>> run) => All.Add((name, help, run));

    static partial void RegisterWords();
    static partial void RegisterMedia();

    public static async Task<int> RunAsync(string[] args)
    {
        RegisterWords();
        RegisterMedia();
        if (args.Length == 0)
        {
            Console.WriteLine("commands: all, check, " + string.Join(", ", All.Where(c => c.Name != "check").Select(c => c.Name)));
            foreach (var c in All) Console.WriteLine($"  {c.Name,-14} {c.Help}");
            return 1;
        }
        var cmd = args[0];
        var rest = args.Skip(1).ToArray();
        if (cmd == "all")
        {
            // Runs in registration order and stops at the first nonzero code, which becomes the
            // result.
            foreach (var c in All.Where(c => !c.Name.StartsWith("check")))
            {
                Console.WriteLine($"== {c.Name}");
                var rc = await c.Run(rest);
                if (rc != 0) return rc;
            }
            return 0;
        }
        if (cmd == "check")
        {
            int failures = 0;
            // Unlike "all", this carries on after a failure so that one run reports on the whole
            // set.
            foreach (var c in All.Where(c => c.Name.StartsWith("check-")))
                failures += await c.Run(rest) == 0 ? 0 : 1;
            Console.WriteLine(failures == 0 ? "content check passed" : $"content check: {failures} check(s) failed");
            return failures == 0 ? 0 : 1;
        }
        var found = All.FirstOrDefault(c => c.Name == cmd);
        // The list holds value tuples, so a miss yields a default tuple with a null Run, not null.
        if (found.Run == null) { Console.Error.WriteLine($"unknown command {cmd}"); return 2; }
        return await found.Run(rest);
    }
}

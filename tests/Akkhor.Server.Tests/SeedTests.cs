/*
 * Starts servers on a private copy of the fixture content and checks what is loaded from its files
 * into the database. One test starts twice on the same data folder with edited files in between,
 * to see what is replaced and what is kept. The other damages several files before a single start
 * and checks that the rest still loads. Results are read through the public endpoints and, for row
 * counts, from AkkhorStore.
 */
using System.Net;
using Akkhor.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Akkhor.Server.Tests;

public sealed class SeedTests
{
    /// <summary>
    /// Copies the fixture into a new folder with a random name, so a test can edit files without
    /// touching the shared ones. Folders are made as their files are copied, so an empty one is not
    /// carried over. The caller has to delete the copy.
    /// </summary>
    internal static string CopyFixture()
    {
        var dest = Path.Combine(Path.GetTempPath(), "akkhor-content-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(TestServer.FixtureContent, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dest, Path.GetRelativePath(TestServer.FixtureContent, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return dest;
    }

    [Fact]
    public async Task Seeding_creates_only_content_and_changed_question_files_replace_the_sets()
    {
        var content = CopyFixture();
        var data = Path.Combine(Path.GetTempPath(), "akkhor-seed-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block disposes the first server before the files are edited and before the
            // second one opens the same data folder.
            await using (var s = await TestServer.StartAsync(contentFolder: content, dataFolder: data))
            {
                var store = s.Services.GetRequiredService<AkkhorStore>();
                Assert.Equal(0, await store.CountAsync("players", default));
                Assert.Equal(0, await store.CountAsync("progress", default));
                Assert.Equal(3, await store.CountAsync("question_sets", default));
                await s.RegisterGuardianAsync(email: "keep@example.com");
            }

            File.WriteAllText(Path.Combine(content, "questions", "stage1.json"), """{"1": {"1": [{"clue": "নতুন", "op": ["a","b","c","d","e"], "like": "ন"}]}}""");
            File.WriteAllText(Path.Combine(content, "choices.json"), """{"genders": [{"id": 7, "name": "Changed"}]}""");
            await using (var s = await TestServer.StartAsync(contentFolder: content, dataFolder: data))
            {
                // The new file has one clue in set 1 and no set 2. Set 1 must therefore hold just
                // that clue, and set 2 must be empty instead of keeping its old content.
                var set = (await s.GetAsync("api/v1/get-game-data/1/1/1")).Json["data"]!.AsArray();
                Assert.Equal("নতুন", Assert.Single(set)!["clue"]!.GetValue<string>());
                Assert.Empty((await s.GetAsync("api/v1/get-game-data/1/1/2")).Json["data"]!.AsArray());
                // Choices are seeded into an empty table only; accounts survive restarts.
                Assert.Equal("Boy", (await s.GetAsync("api/v1/registration-choices")).Json["data"]!["genders"]![0]!["name"]!.GetValue<string>());
                await s.LoginGuardianAsync("keep@example.com", "secret12");
            }
        }
        finally
        {
            Directory.Delete(content, true);
            // The data folder is made by the server and not by the test, so it may be missing if
            // the first start failed.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public async Task Broken_seed_files_are_skipped_with_the_rest_loaded()
    {
        var content = CopyFixture();
        try
        {
            // Three kinds of damage: text that is not JSON, an array where version.json should
            // hold an object, and an index with one bad entry beside a good one.
            File.WriteAllText(Path.Combine(content, "questions", "stage1.json"), "{ not json");
            File.WriteAllText(Path.Combine(content, "version.json"), "[]");
            File.WriteAllText(Path.Combine(content, "audio_clues", "index.json"), "{\"L1S1S1_1\": 5, \"L1S1S1_2\": \"boi\"}");
            await using var s = await TestServer.StartAsync(contentFolder: content);
            Assert.Empty((await s.GetAsync("api/v1/get-game-data/1/1/1")).Json["data"]!.AsArray());
            // This set does not come from the broken stage1.json, so it must load in full. The
            // version falls back to 1.0.0, and in the audio index only the entry with a number is
            // dropped.
            Assert.Equal(2, (await s.GetAsync("api/v1/get-game-data/5/2/1")).Json["data"]!.AsArray().Count);
            Assert.Equal("1.0.0", (await s.GetAsync("andversion", acm: null)).Json["version"]!.GetValue<string>());
            Assert.Equal(HttpStatusCode.OK, (await s.GetAsync("audio_clues/L1S1S1_2.ogg", acm: null)).Status);
            Assert.Equal(HttpStatusCode.NotFound, (await s.GetAsync("audio_clues/L1S1S1_1.ogg", acm: null)).Status);
        }
        finally
        {
            Directory.Delete(content, true);
        }
    }
}

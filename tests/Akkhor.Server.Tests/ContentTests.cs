/*
 * Requests question sets, the version, audio clues, videos, books and web pages from a test server
 * and compares the answers with the fixture content. The expected texts, counts and clip markers
 * are tied to that fixture, so the two must change together. Requests go to the server shared
 * through the class fixture, except where the version setting is tried on a second one. For
 * question sets the tests keep two cases apart: a possible place without content is 200 with an
 * empty list, an impossible one is 404.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Akkhor.Server.Tests;

public sealed class ContentTests(SharedServer shared) : IClassFixture<SharedServer>
{
    private TestServer S => shared.Server;

    [Fact]
    public async Task Question_set_is_served_as_seeded()
    {
        // The three numbers in the path are stage, set and level, in that order.
        var r = await S.GetAsync("api/v1/get-game-data/1/1/1");
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal(200, r.Code);
        var data = r.Json["data"]!.AsArray();
        Assert.Equal(2, data.Count);
        Assert.Equal("কলা", data[0]!["clue"]!.GetValue<string>());
        Assert.Equal(5, data[0]!["op"]!.AsArray().Count);
        Assert.Equal("ক এর মত", data[0]!["like"]!.GetValue<string>());

        var five = (await S.GetAsync("api/v1/get-game-data/5/2/1")).Json["data"]!.AsArray();
        // GetValue<int> also pins the JSON type: an answer sent as the string "6" would throw.
        Assert.Equal(6, five[1]!["answer"]!.GetValue<int>());
    }

    [Theory]
    [InlineData("api/v1/get-game-data/1/2/1")]   // set without content
    [InlineData("api/v1/get-game-data/4/1/1")]   // stage without a file
    [InlineData("api/v1/get-game-data/1/1/50")]  // level without content
    public async Task Missing_content_is_an_empty_list(string path)
    {
        var r = await S.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        // The data array itself must be present; a null or absent one fails here, so clients can
        // rely on a list.
        Assert.Empty(r.Json["data"]!.AsArray());
    }

    /// <summary>
    /// The rows step just outside the ranges (stage 0 and 11, set 4, level 0), then try a level
    /// that is no number, one beyond the int limit of 2,147,483,647, and a path without a level.
    /// Level 50 is possible, as the test above gets 200 for it.
    /// </summary>
    [Theory]
    [InlineData("api/v1/get-game-data/0/1/1")]
    [InlineData("api/v1/get-game-data/11/1/1")]
    [InlineData("api/v1/get-game-data/1/4/1")]
    [InlineData("api/v1/get-game-data/1/1/0")]
    [InlineData("api/v1/get-game-data/1/1/x")]
    [InlineData("api/v1/get-game-data/1/1/99999999999")]
    [InlineData("api/v1/get-game-data/1/1")]
    public async Task Impossible_stage_set_or_level_is_404_with_an_envelope(string path)
    {
        var r = await S.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, r.Status);
        Assert.Equal(404, r.Code);
        // Even a path that lacks a number or holds a letter must be answered with the JSON
        // envelope, not a bare 404.
        Assert.Equal("application/json", r.ContentType);
    }

    [Fact]
    public async Task Version_comes_from_version_json_or_the_setting()
    {
        var r = await S.GetAsync("andversion", acm: null);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal("2.3.1", r.Json["version"]!.GetValue<string>());

        // The setting is read at start, so it needs a server of its own.
        await using var set = await TestServer.StartAsync(new() { ["Akkhor:Version"] = "3.0" });
        Assert.Equal("3.0", (await set.GetAsync("andversion", acm: null)).Json["version"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("audio_clues/L1S1S1_1.ogg", "fixture-kola-clip")]
    [InlineData("audio_clues/L2S1S1_1.ogg", "fixture-kola-clip")] // two clues, one clip
    [InlineData("audio_clues/L1S1S1_2.ogg", "fixture-boi-clip")]
    [InlineData("audio_clues/boi.ogg", "fixture-boi-clip")]        // a clip by its own name
    public async Task Audio_clues_are_served_by_clue_name_through_the_index(string path, string marker)
    {
        var r = await S.GetAsync(path, acm: null);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal("audio/ogg", r.ContentType);
        // The clip's bytes end in a readable marker, which shows which clip was served and so that
        // the clue name led to the right one.
        Assert.EndsWith(marker, r.Text);
    }

    /// <summary>
    /// Covers unknown names, other file types, the index that maps the clues, and paths that try to
    /// climb out of the media folder.
    /// </summary>
    [Theory]
    [InlineData("audio_clues/L9S9S9_9.ogg")]
    [InlineData("audio_clues/kola.mp3")]
    [InlineData("audio_clues/..%2Fversion.ogg")]
    [InlineData("audio_clues/index.json")]
    [InlineData("videos/..%2Fversion.json")]
    [InlineData("videos/../version.json")]
    [InlineData("videos/missing.mp4")]
    [InlineData("books/Amar_Boi.exe")]
    public async Task Anything_else_under_the_media_paths_is_404(string path)
    {
        var r = await S.GetAsync(path, acm: null);
        Assert.Equal(HttpStatusCode.NotFound, r.Status);
    }

    [Theory]
    [InlineData("books/Amar_Boi.txt")]
    [InlineData("videos/lesson_1.exe")]
    public async Task A_file_that_is_there_but_of_a_refused_kind_is_404(string path)
    {
        // Proves the file exists, so the 404 below is due to its kind and not to a wrong path.
        Assert.True(File.Exists(Path.Combine(TestServer.FixtureContent, path)), "the fixture holds the file");
        var r = await S.GetAsync(path, acm: null);
        Assert.Equal(HttpStatusCode.NotFound, r.Status);
        // The check is case-sensitive and covers the whole body, so an error text with "not found"
        // in lower case would fail it too.
        Assert.DoesNotContain("not", r.Text);
    }

    [Fact]
    public async Task Media_files_have_their_content_types_and_answer_range_requests()
    {
        var video = await S.GetAsync("videos/lesson_1.mp4", acm: null);
        Assert.Equal(HttpStatusCode.OK, video.Status);
        Assert.Equal("video/mp4", video.ContentType);
        var full = File.ReadAllBytes(Path.Combine(TestServer.FixtureContent, "videos", "lesson_1.mp4"));
        Assert.Equal(full, video.Body);

        var part = await S.SendAsync(HttpMethod.Get, "videos/lesson_1.mp4", acm: null, tweak: m => m.Headers.Range = new RangeHeaderValue(100, 199));
        Assert.Equal(HttpStatusCode.PartialContent, part.Status);
        // The HTTP range includes both ends and the C# range leaves out its end, so 100-199 and
        // 100..200 are the same 100 bytes.
        Assert.Equal(full[100..200], part.Body);

        var book = await S.GetAsync("books/Amar_Boi.pdf", acm: null);
        Assert.Equal("application/pdf", book.ContentType);
        Assert.StartsWith("%PDF", book.Text);
    }

    /// <summary>
    /// Each row pairs a page with a text that must appear in it, so one page served in place of
    /// another is noticed.
    /// </summary>
    [Theory]
    [InlineData("ebook-library", "Amar Boi")]
    [InlineData("terms-and-conditions", "Terms")]
    [InlineData("privacy-and-policy", "Privacy")]
    public async Task Web_pages_are_html(string path, string text)
    {
        var r = await S.GetAsync(path, acm: null);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal("text/html", r.ContentType);
        Assert.Contains("<!DOCTYPE html>", r.Text);
        Assert.Contains(text, r.Text);
    }
}
